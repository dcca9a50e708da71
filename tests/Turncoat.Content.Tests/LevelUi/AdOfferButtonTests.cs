using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Ui;
using Turncoat.Game.Ads;
using Turncoat.Game.Core;

namespace Turncoat.Content.Tests.LevelUi;

public class AdOfferButtonTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Watch_buttons_stay_dimmed_until_their_offer_has_loaded_with_ads_on_or_off(bool adsOn)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, 2);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        var host = new HeadlessHost(prefs, seed: 2);
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);
        ConsentManager.Of(host.Engine).Applicability = ConsentApplicability.Never;
        if (!adsOn) host.Engine.SetService(GameConfig.Default with { AdsEnabled = false });
        host.Load(GameContent.GameScene);
        host.Step(2);
        var offers = host.Scene.FindComponents<AdOfferButton>(includeInactive: true);
        Assert.Equal(2, offers.Count);
        Assert.All(offers, o => Assert.False(o.SceneObject.GetComponent<UiButton>()!.Interactable));

        // Open the panels that hold them, then give the loads (under a second) time to finish.
        foreach (var o in offers)
            for (var p = o.SceneObject; p is not null; p = p.Parent) p.SetActive(true);
        host.Step(150);
        // With ads off the offers still load: they play the game's own short card instead.
        Assert.All(offers, o => Assert.True(o.SceneObject.GetComponent<UiButton>()!.Interactable));
    }
}
