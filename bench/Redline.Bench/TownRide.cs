using System.Numerics;
using Redline.Content;
using Redline.Content.Roads;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Profile;
using Redline.Game.Traffic;

namespace Redline.Bench;

/// <summary>
/// The town the traffic and ray benches measure in: "FreeRide" at "High" traffic density, headless, with the motorbike
/// standing on Main Street in the middle of town, run for a while so that the streets' traffic is out.
/// </summary>
internal static class TownRide
{
    public const float FrameTime = 1f / 60f;

    /// <summary>A new engine in the town after <paramref name="warmUpFrames"/> frames; the caller disposes it.</summary>
    public static GameEngine Start(int warmUpFrames)
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(ProfileKeys.Traffic, TrafficDensity.High);
        var engine = new GameEngine(settings);
        ContentLibrary.RegisterAll(engine);
        engine.Scenes.LoadNow(FreeRideScene.Name);
        var bike = SceneObject.FindWithTag(TrafficTags.Player)!.GetComponent<Rigidbody>()!;
        bike.Position = new Vector3(FreeRideNetwork.MainStreetX + 5f, 0.7f, FreeRideNetwork.SouthStreetZ + 60f);
        for (int i = 0; i < warmUpFrames; i++) engine.RunFrame(FrameTime);
        return engine;
    }
}
