using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Game.Racing;
using Redline.Game.Traffic;

namespace Redline.Content.Race;

/// <summary>
/// The race opponents: motorbikes of the catalogue (the automatic ones) under a computer rider, each with its race
/// record and route follower. The rider is authored disabled; the race manager enables it at "GO!".
/// </summary>
public static class Opponents
{
    public static readonly Template[] Templates =
        Array.ConvertAll([BikeCatalog.Kilat, BikeCatalog.Garuda, BikeCatalog.Rimba, BikeCatalog.Petir], sheet => new Template("Rival " + sheet.Name, () => Build(sheet)));

    private static SceneObject Build(BikeSheet sheet)
    {
        var root = BikeModel.Build(sheet);
        root.Name = "Rival " + sheet.Name;
        root.Tag = TrafficTags.Rider;   // not the player, but traffic stops for it all the same
        root.AddComponent<Statistics>();
        root.AddComponent<ProgressTracker>();
        root.AddComponent<OpponentControl>().Enabled = false;
        return root;
    }
}
