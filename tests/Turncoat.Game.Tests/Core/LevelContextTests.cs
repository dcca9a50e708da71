/*
 * Tests LevelContext on small scenes that NewScene loads on a headless host. LevelContext.Of gives
 * the same context inside the scene's builder and after loading, so a test can fill a slot in the
 * builder and read it later. The first tests cover the slots and their lookup by name. The later
 * ones announce deaths and turnings through the context and use Recorder, a tracker that notes its
 * calls, to see what is heard and in which order.
 */
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Tests.Core;

/// <summary>
/// The level context: what the builder puts in it is what behaviours get; what it leaves empty is taken
/// from the scene by the level's object names; nothing gone from the scene is handed out.
/// </summary>
public class LevelContextTests
{
    /// <summary>
    /// Holds the host of the latest NewScene call, which is the one Step advances. A test must
    /// therefore call NewScene before Step. Sharing the field works because xUnit runs the tests of
    /// one class one after another.
    /// </summary>
    private static HeadlessHost? _host;

    private static Scene NewScene(Action<Scene> build)
    {
        var host = _host = new HeadlessHost(new MemoryPreferenceStore(), seed: 3);
        host.Register("L", build);
        return host.Load("L");
    }

    private static void Step() => _host!.Step();

    [Fact]
    public void A_filled_slot_is_what_behaviours_get_even_beside_an_object_of_the_same_name()
    {
        SceneObject? filled = null;
        var scene = NewScene(s =>
        {
            // This object has the same name and is made first, so a lookup by name would have
            // another candidate and Assert.Same can tell the two apart.
            s.CreateObject(SceneNames.Humans);
            filled = s.CreateObject(SceneNames.Humans);
            LevelContext.Of(s).Humans = filled;
        });
        Assert.Same(filled, LevelContext.Of(scene).Humans);
    }

    [Theory]
    [InlineData(SceneNames.Player)]
    [InlineData(SceneNames.PlayerBody)]
    [InlineData(SceneNames.Humans)]
    [InlineData(SceneNames.GameData)]
    [InlineData(SceneNames.SceneMaker)]
    [InlineData(SceneNames.GameStuff)]
    [InlineData(SceneNames.Platforms)]
    [InlineData(SceneNames.Ceilings)]
    [InlineData(SceneNames.Walls)]
    public void An_empty_slot_takes_the_scene_s_object_of_its_name(string name)
    {
        SceneObject? made = null;
        var scene = NewScene(s => made = s.CreateObject(name));
        var level = LevelContext.Of(scene);
        // Walls is the last arm and takes whatever is not listed above it, so a new row needs an
        // arm of its own or it is compared with the wrong slot.
        SceneObject? got = name switch
        {
            SceneNames.Player => level.Player,
            SceneNames.PlayerBody => level.PlayerBody,
            SceneNames.Humans => level.Humans,
            SceneNames.GameData => level.GameData,
            SceneNames.SceneMaker => level.SceneMaker,
            SceneNames.GameStuff => level.GameStuff,
            SceneNames.Platforms => level.Platforms,
            SceneNames.Ceilings => level.Ceilings,
            _ => level.Walls,
        };
        Assert.Same(made, got);
    }

    [Fact]
    public void A_slot_whose_object_was_destroyed_or_switched_off_hands_out_the_next_one_or_nothing()
    {
        SceneObject? first = null, second = null;
        var scene = NewScene(s =>
        {
            first = s.CreateObject(SceneNames.GameData);
            second = s.CreateObject(SceneNames.GameData);
            LevelContext.Of(s).GameData = first;
        });
        var level = LevelContext.Of(scene);
        // The filled object still exists but is inactive, so the slot passes over it at once, with
        // no frame in between, and finds the second by name. After that one is destroyed a frame
        // is run, and no candidate is left.
        first!.SetActive(false);
        Assert.Same(second, level.GameData);
        second!.Destroy();
        Step();
        Assert.Null(level.GameData);
    }

    [Fact]
    public void A_scene_without_the_level_s_objects_has_empty_slots_and_no_roles()
    {
        var level = LevelContext.Of(NewScene(_ => { }));
        Assert.Null(level.Player);
        Assert.Null(level.PlayerController);
        Assert.Null(level.Menu);
        Assert.Null(level.Outcome);
        Assert.Null(level.Navigation);
        level.AnnounceDeath(new HumanNews(0, true)); // nobody listens: nothing happens
    }

    /// <summary>
    /// Neither override calls its base method, so a call leaves only its text in the list, in order
    /// of arrival, and the real tracker's work is not done.
    /// </summary>
    private sealed class Recorder : StuffHandler
    {
        public readonly List<string> Calls = [];
        public override void AddXp(int amount, int id) => Calls.Add("xp " + amount + " " + id);
        public override void UpdateEnemyTexts() => Calls.Add("count");
    }

    /// <summary>
    /// A hostile death of kind 2 arrives as AddXp with amount 0 and id 2, followed by the count. A
    /// death that is not hostile brings the count alone.
    /// </summary>
    [Theory]
    [InlineData(2, true, "xp 0 2,count")]
    [InlineData(1, false, "count")]
    public void The_tracker_hears_a_death_as_its_xp_then_a_count(int kind, bool hostile, string calls)
    {
        Recorder? tracker = null;
        var scene = NewScene(s => tracker = s.CreateObject(SceneNames.GameData).AddComponent(new Recorder()));
        LevelContext.Of(scene).AnnounceDeath(new HumanNews(kind, hostile));
        Assert.Equal(calls, string.Join(",", tracker!.Calls));
    }

    [Fact]
    public void The_tracker_hears_a_turn_as_a_count_and_stops_listening_once_removed()
    {
        Recorder? tracker = null;
        var scene = NewScene(s => tracker = s.CreateObject(SceneNames.GameData).AddComponent(new Recorder()));
        var level = LevelContext.Of(scene);
        level.AnnounceTurning(new HumanNews(0, true));
        Assert.Equal(["count"], tracker!.Calls);
        // A frame is run after the removal, then both kinds of news are sent. The list must still
        // hold only the count from before.
        tracker.Destroy();
        Step();
        level.AnnounceTurning(new HumanNews(0, true));
        level.AnnounceDeath(new HumanNews(0, true));
        Assert.Equal(["count"], tracker.Calls);
    }

    [Fact]
    public void Only_the_tracker_on_the_active_bookkeeping_object_hears_the_humans()
    {
        // Two trackers are in the scene, but only the one on the GameData object may hear the
        // news; the stray one shows that being a tracker is not enough.
        Recorder? level = null, stray = null;
        SceneObject? data = null;
        var scene = NewScene(s =>
        {
            data = s.CreateObject(SceneNames.GameData);
            level = data.AddComponent(new Recorder());
            stray = s.CreateObject("Elsewhere").AddComponent(new Recorder());
        });
        var context = LevelContext.Of(scene);
        context.AnnounceDeath(new HumanNews(0, true));
        Assert.Equal(["xp 0 0", "count"], level!.Calls);
        Assert.Empty(stray!.Calls);

        // The death left two calls in the list. With its object switched off the tracker must not
        // hear the turning, so the number stays at 2.
        data!.SetActive(false);
        context.AnnounceTurning(new HumanNews(0, true));
        Assert.Equal(2, level.Calls.Count);
    }
}
