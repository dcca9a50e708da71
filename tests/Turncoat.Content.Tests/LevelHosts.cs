using System.Numerics;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;

namespace Turncoat.Content.Tests;

/// <summary>A generated level as a returning player meets it: normal difficulty, no consent dialog, ten frames in.</summary>
internal static class LevelHosts
{
    public static HeadlessHost Level(int level = 5, int seed = 4, bool touch = false, bool screen1080 = false)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, 2);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        prefs.SetInt(PrefKeys.Level, level);
        var host = new HeadlessHost(prefs, seed);
        host.Engine.ThrowOnErrors = true;
        host.Engine.TouchMode = touch;
        GameContent.Register(host.Engine);
        ConsentManager.Of(host.Engine).Applicability = ConsentApplicability.Never;
        if (screen1080) host.Input.ScreenSize = new Vector2(1920, 1080);
        host.Load(GameContent.GameScene);
        host.Step(10);
        return host;
    }
}
