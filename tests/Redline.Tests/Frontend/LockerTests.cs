/*
 * Builds a single track card by hand, lets it run one frame and reads back its texts and the
 * active state of its three buttons. The card takes its number from its object's name and looks up
 * the unlock and best time in the settings, so a test must store those before it calls Card. xUnit
 * makes a new instance of the class for each case, which gives each one its own world and empty
 * starting settings.
 */
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Frontend;
using Redline.Game.Profile;

namespace Redline.Tests.Frontend;

/// <summary>A track card works out its number from its name and shows its lock, best time or "coming soon".</summary>
public class LockerTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Fills the card's fields while the objects are built, then steps once so that the card has
    /// acted before the caller asserts. Play and Unlock start active and Soon starts inactive, so a
    /// state that differs from this was set by the card.
    /// </summary>
    private (Locker Card, SceneObject Play, SceneObject Unlock, SceneObject Soon) Card(string name, bool locked, bool comingSoon)
    {
        var result = world.Build(() =>
        {
            var o = new SceneObject(name);
            var card = o.AddComponent<Locker>();
            card.Lock = locked;
            card.coomingSoon = comingSoon;
            card.NoTrack = new SceneObject("NoTrack", o.Transform).AddComponent<Text>();
            card.BestTime = new SceneObject("BestTime", o.Transform).AddComponent<Text>();
            card.BestTime.Content = "--:--:---";
            card.PlayButton = new SceneObject("Play", o.Transform);
            card.UnlockButton = new SceneObject("Unlock", o.Transform);
            card.CoomingsoonButton = new SceneObject("Soon", o.Transform);
            card.CoomingsoonButton.SetActive(false);
            return (card, card.PlayButton, card.UnlockButton, card.CoomingsoonButton);
        });
        world.Step();
        return result;
    }

    [Theory]
    //          name          locked  soon   stored unlock  stored best       number  best shown     play   unlock  soon
    [InlineData("Track (3)",  true,   false, null,          null,             "3",    "--:--:---",   false, true,   false)]
    [InlineData("Track (3)",  true,   false, "Track 3",     "01:05:250",      "3",    "01:05:250",   true,  false,  false)]
    [InlineData("Track 2",    false,  false, null,          null,             "2",    "--:--:---",   true,  false,  false)]
    [InlineData("Track 4",    true,   true,  null,          null,             "4",    "--:--:---",   true,  true,   true)]  // only "coming soon" is switched on
    [InlineData("Track 02",   true,   false, "Track 2",     null,             "02",   "--:--:---",   true,  false,  false)] // the unlock is read by number
    public void A_card_shows_its_number_best_time_and_buttons(string name, bool locked, bool soon, string? unlockKey, string? best,
        string number, string bestShown, bool play, bool unlock, bool soonShown)
    {
        if (unlockKey is not null) world.Engine.Settings.SetInt(unlockKey, ProfileKeys.Unlocked);
        // Parsing drops leading zeros, so "02" would give the key of track 2.
        if (best is not null) world.Engine.Settings.SetString(ProfileKeys.BestTimeOfTrack(int.Parse(number)), best);
        var (card, p, u, s) = Card(name, locked, soon);
        Assert.Equal(number, card.NoTrack!.Content);
        Assert.Equal(bestShown, card.BestTime!.Content);
        Assert.Equal((play, unlock, soonShown), (p.ActiveSelf, u.ActiveSelf, s.ActiveSelf));
    }

    /// <summary>
    /// With no number in the name the card is locked, yet both buttons stay as built and only the
    /// number text is empty.
    /// </summary>
    [Fact]
    public void A_card_without_a_number_keeps_its_authored_look()
    {
        var (card, p, u, _) = Card("Track", true, false);
        Assert.Equal("", card.NoTrack!.Content);
        Assert.True(p.ActiveSelf && u.ActiveSelf);
    }
}
