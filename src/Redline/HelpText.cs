using Redline.Content;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Game.Ride;

namespace Redline;

/// <summary>What --help prints: the options, then the scenes, the motorbikes, the teleport points and the controls.</summary>
public static class HelpText
{
    public static string Build()
    {
        var lines = new List<string> { "Redline: motorbike riding and racing.", "", "Usage: Redline [options]", "", "Options:" };
        lines.AddRange(CommandLine.OptionLines());

        lines.Add("");
        lines.Add("Scenes (--scene NAME):");
        foreach (var scene in SceneNames()) lines.Add("  " + scene + (scene == GameSession.DefaultScene ? " (default)" : ""));

        lines.Add("");
        lines.Add("Motorbikes (--bike N):");
        for (int i = 0; i < BikeCatalog.All.Length; i++) lines.Add($"  {i}  {BikeCatalog.All[i].Name}");

        lines.Add("");
        lines.Add("Teleport points (--at PLACE):");
        foreach (var (scene, places) in ContentLibrary.TeleportPoints)
            lines.Add($"  {scene}: {string.Join(", ", places.Select(p => $"\"{p}\""))}");

        lines.Add("");
        // The profile is not opened here (it belongs to whichever copy of the game is running): these are the defaults.
        lines.Add("Controls as a new profile has them (keyboard | controller | mouse); the pause menu's CONTROLS page");
        lines.Add("rebinds them, and F1 in a ride shows the player's own:");
        foreach (var c in ControlsGuide.Defaults())
            lines.Add($"  {c.Action,-22} {Or(c.Keyboard),-20} {Or(c.Controller),-30} {Or(c.Mouse)}");

        lines.Add("");
        lines.Add("Exit codes: 0 done, 1 game code failed or the screenshot could not be written, 2 a command-line mistake.");
        return string.Join(Environment.NewLine, lines);
    }

    private static string Or(string text) => text.Length == 0 ? "-" : text;

    // The scene list is whatever the content registers, read from an engine that loads nothing.
    private static IReadOnlyList<string> SceneNames()
    {
        using var engine = new GameEngine();
        ContentLibrary.RegisterAll(engine);
        return [.. engine.Scenes.Names];
    }
}
