using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;

namespace Redline.Game.Racing;

/// <summary>
/// The replay's timeline, on the progress bar's back: pressing or dragging along it with the mouse or a finger shows
/// the recorded step under the pointer, from the first (left end) to the last (right end).
/// </summary>
public sealed class ReplayTimeline : Component, IPointerTarget
{
    private int dragging = int.MinValue;

    public bool IsDragging => dragging != int.MinValue;

    public void OnPointerDown(int pointerId)
    {
        dragging = pointerId;
        Follow();
    }

    public void OnPointerUp(int pointerId)
    {
        if (pointerId == dragging)
        {
            Follow();
            dragging = int.MinValue;
        }
    }

    public void OnPointerClick(int pointerId) { }

    public void OnPointerEnter() { }

    public void OnPointerExit() { }

    /// <summary>The share of the bar, 0 at its left end to 1 at its right, under the screen point (pixels from the top left).</summary>
    public float ShareAt(Vector2 screenPoint)
    {
        if (GetComponent<RectTransform>() is not { } rect || rect.Size.X <= 0f || !Matrix3x2.Invert(rect.ToScreen, out var toLocal)) return 0f;
        return MathX.Clamp01(Vector2.Transform(screenPoint, toLocal).X / rect.Size.X);
    }

    /// <summary>Moves the replay to the step under the pointer that holds the bar (the replay panel's update calls it every frame).</summary>
    public void Follow()
    {
        if (!IsDragging || !ReplayManager.IsLive || ReplayPointer() is not { } at) return;
        var replay = ReplayManager.instance!;
        replay.SeekTo((int)MathF.Round(ShareAt(at) * (replay.GetTotalFrames() - 1)));
    }

    /// <summary>Where the dragging pointer is, in pixels from the top left of the screen.</summary>
    private Vector2? ReplayPointer()
    {
        float h = Screen.Height;
        if (dragging < 0) return Input.mousePresent ? new Vector2(Input.mousePosition.X, h - Input.mousePosition.Y) : null;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == dragging) return new Vector2(t.Position.X, h - t.Position.Y);
        }
        return null;
    }
}
