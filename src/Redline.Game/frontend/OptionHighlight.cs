using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;

namespace Redline.Game.Frontend;

/// <summary>
/// Lights the button of the stored choice in one row of the settings screen (control scheme, graphics, traffic), so
/// the player sees what is set; an absent key counts as <see cref="fallback"/>, as the ride scenes read it.
/// </summary>
public sealed class OptionHighlight : Behaviour
{
    /// <summary>The profile key of the row and the value that counts when it is absent.</summary>
    public string key = "", fallback = "";

    /// <summary>Each choice's stored value and the picture of its button.</summary>
    public (string Value, Image Picture)[] choices = [];

    public Color chosen = Color.White, other = Color.Gray;

    protected override void Update()
    {
        string stored = Prefs.GetString(key, fallback);
        foreach (var (value, picture) in choices) picture.Color = value == stored ? chosen : other;
    }
}
