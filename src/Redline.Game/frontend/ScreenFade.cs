using System.Collections;
using Redline.Engine;
using Redline.Engine.UI;

namespace Redline.Game.Frontend;

/// <summary>The fade of a full-screen overlay from opaque to clear that opens a scene.</summary>
public static class ScreenFade
{
    /// <summary>
    /// Makes <paramref name="overlay"/> opaque (its colour kept) and clears it at <paramref name="speed"/> alpha per
    /// second; an overlay that is already partly opaque, or none, is left as it is.
    /// </summary>
    public static IEnumerator FromOpaque(Image? overlay, float speed)
    {
        if (overlay is null) yield break;
        var color = overlay.Color;
        if (color.A > 0f) yield break;
        color = color.WithAlpha(1f);
        overlay.Color = color;
        while (color.A > 0f)
        {
            color = color.WithAlpha(color.A - Time.deltaTime * speed);
            overlay.Color = color;
            yield return null;
        }
    }
}
