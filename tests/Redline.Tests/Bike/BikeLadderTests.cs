using Redline.Content.Bikes;
using Xunit.Abstractions;

namespace Redline.Tests.Bikes;

/// <summary>
/// The five motorbikes make a ladder a player can feel, in the garage's order of price: each quicker to 100 km/h and
/// faster at the top than the one before, the quickest at least 2.5 s ahead of the slowest to 100 and at least 80 km/h
/// faster at the top. Measured at full throttle on ProvingGround's straight.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BikeLadderTests(ITestOutputHelper output)
{
    /// <summary>Bike speed units per km/h: speed is 2.7 × metres a second.</summary>
    private const float UnitsPerKmh = 2.7f / 3.6f;

    /// <summary>Full throttle; a manual gearbox is shifted up from neutral at once and then every 1.5 s up to fifth.</summary>
    private static (float ToHundred, float Top) Measure(int bike)
    {
        string shifts = BikeCatalog.All[bike].Setting.automaticGear ? "" : ";0.1:key=page up;1.5:key=page up;3:key=page up;4.5:key=page up;6:key=page up";
        using var ride = new ProvingGroundRide("0-60:accel=1" + shifts, bike);
        var s = ride.Run(60f);
        float toHundred = s.First(x => x.Speed >= 100f * UnitsPerKmh).Time;
        return (toHundred, s.Max(x => x.Speed) / UnitsPerKmh);
    }

    [Fact]
    public void TheBikesClimbInPriceQuicknessAndTopSpeed()
    {
        var figures = Enumerable.Range(0, BikeCatalog.All.Length).Select(Measure).ToArray();
        var byPrice = Enumerable.Range(0, figures.Length).OrderBy(i => Redline.Content.Scenes.MenuScene.BikePrices[i]).ToArray();
        foreach (int i in byPrice)
            output.WriteLine($"{BikeCatalog.All[i].Name}: price {Redline.Content.Scenes.MenuScene.BikePrices[i]}, 0-100 km/h {figures[i].ToHundred:0.00} s, top {figures[i].Top:0} km/h");
        for (int k = 1; k < byPrice.Length; k++)
        {
            var (slower, quicker) = (figures[byPrice[k - 1]], figures[byPrice[k]]);
            Assert.True(quicker.ToHundred < slower.ToHundred, $"{BikeCatalog.All[byPrice[k]].Name} is no quicker to 100 than the cheaper {BikeCatalog.All[byPrice[k - 1]].Name}");
            Assert.True(quicker.Top > slower.Top, $"{BikeCatalog.All[byPrice[k]].Name} is no faster than the cheaper {BikeCatalog.All[byPrice[k - 1]].Name}");
        }
        Assert.InRange(figures[byPrice[0]].ToHundred - figures[byPrice[^1]].ToHundred, 2.5f, 100f);
        Assert.InRange(figures[byPrice[^1]].Top - figures[byPrice[0]].Top, 80f, 1000f);
    }
}
