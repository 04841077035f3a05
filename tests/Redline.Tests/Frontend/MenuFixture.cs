using Redline.Engine;
using Redline.Game.Frontend;
using Redline.Game.Platform;
using Redline.Game.Profile;

namespace Redline.Tests.Frontend;

/// <summary>The real "Menu" scene on an in-memory profile (new unless <c>profile</c> fills it), with house adverts that load at once and no remote configuration unless <c>config</c> gives one.</summary>
public sealed class MenuFixture : IDisposable
{
    private readonly IAds previousAds = Ads.Service;
    private readonly IRemoteConfig previousConfig = RemoteConfig.Service;
    private readonly bool previousDev = MenuManager.DeveloperKeys;

    public MenuFixture(Action<SettingsStore>? profile = null, bool developer = false, IRemoteConfig? config = null)
    {
        Ads.Service = new HouseAds(new HouseAdOptions { LoadDelay = 0f });
        RemoteConfig.Service = config ?? new HttpRemoteConfig(null, null);
        MenuManager.DeveloperKeys = developer;
        AppOpenShow.instance = null;
        Keuangan.currency = 0;
        Store = SettingsStore.InMemory();
        World = new TestWorld(settings: Store);
        if (profile is not null)
        {
            // A profile with something in it is not new: it has a balance, or its first balance load would clear it.
            Store.SetInt(ProfileKeys.Currency, 10000);
            profile(Store);
        }
        World.LoadScene("Menu");
        World.Step(3);
        Menu = SceneObject.FindComponent<MenuManager>()!;
    }

    public TestWorld World { get; }
    public SettingsStore Store { get; }
    public MenuManager Menu { get; }

    public int Balance => Store.GetInt(ProfileKeys.Currency, -1);

    public void Dispose()
    {
        World.Dispose();
        Ads.Service = previousAds;
        RemoteConfig.Service = previousConfig;
        MenuManager.DeveloperKeys = previousDev;
        AppOpenShow.instance = null;
    }
}
