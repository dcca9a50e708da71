using System.Runtime.CompilerServices;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;

namespace Turncoat.Content.Tests.Scenes;

/// <summary>
/// A scene that has ended is garbage: nothing that outlives it (the engine, its services, the desktop
/// options, the ad service) keeps a reference into it. Otherwise every level played stays in memory.
/// </summary>
public class EndedSceneTests
{
    [Theory]
    [InlineData(GameContent.MainMenu)]
    [InlineData(GameContent.GameScene)]
    [InlineData(GameContent.StageScene)]
    public void An_ended_scene_is_collected(string name)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Normal);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        var host = new HeadlessHost(prefs, seed: 4);
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);

        var ended = PlayAndLeave(host, name);
        for (int i = 0; i < 3 && ended.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(ended.IsAlive, $"the ended {name} is still referenced");
        Assert.Equal(GameContent.MainMenu, host.Scene.Name);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayAndLeave(HeadlessHost host, string name)
    {
        Scene scene = host.Load(name);
        host.Step(120);
        host.Load(GameContent.MainMenu);
        host.Step(2);
        return new WeakReference(scene);
    }
}
