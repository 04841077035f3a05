/*
 * Hands the engine to each track scene's own Register and lists those scenes' names in track
 * order.
 */
using Redline.Content.Scenes;
using Redline.Engine;

namespace Redline.Content.Race;

/// <summary>Registers the four race tracks, "Track 1" to "Track 4".</summary>
public static class RaceContent
{
    /// <summary>
    /// Zero-based: TrackScenes[0] is Track1Scene's name; a name added here also needs its call in
    /// Register.
    /// </summary>
    public static readonly string[] TrackScenes = [Track1Scene.Name, Track2Scene.Name, Track3Scene.Name, Track4Scene.Name];

    public static void Register(GameEngine engine)
    {
        Track1Scene.Register(engine);
        Track2Scene.Register(engine);
        Track3Scene.Register(engine);
        Track4Scene.Register(engine);
    }
}
