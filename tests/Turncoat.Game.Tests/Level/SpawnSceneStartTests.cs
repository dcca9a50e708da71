/*
 * Checks what the level generator does in its start: which preferences it reads, which fields it
 * resets and what it builds. Each test but the first prepares a LevelFixture, through the
 * configure callback or its preferences, and then calls Generate, which runs the start and a first
 * frame. Whatever the start reads must therefore be in place before Generate. Ordinary levels are
 * checked by size and cell count because their layout is random, while the stage room is fixed and
 * compared cell by cell.
 */
using System.Numerics;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Level;

namespace Turncoat.Game.Tests.Level;

public class SpawnSceneStartTests
{
    /// <summary>
    /// The comparison goes by position as well as by name and type, so adding, moving or retyping a
    /// public instance field fails here until the expected list follows.
    /// </summary>
    [Fact]
    public void A_new_generator_has_its_fields_in_order_with_their_defaults()
    {
        var fields = typeof(SpawnScene).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Select(f => (f.Name, f.FieldType)).ToArray();
        (string, Type)[] expected =
        [
            ("wall", typeof(ObjectTemplate)), ("floor", typeof(ObjectTemplate)), ("ceiling", typeof(ObjectTemplate)),
            ("corner", typeof(ObjectTemplate)), ("enemy", typeof(ObjectTemplate)), ("enemyScientist", typeof(ObjectTemplate)),
            ("enemyGuard", typeof(ObjectTemplate)), ("isStageScene", typeof(bool)), ("size", typeof(int)),
            ("levelPositions", typeof(List<Vector3>)), ("currentBest", typeof(List<Vector3>)),
            ("objects", typeof(List<SceneObject>)), ("enemies", typeof(List<SceneObject>)),
            ("xDir", typeof(int)), ("zDir", typeof(int)), ("wonStage", typeof(bool)), ("DisableDistance", typeof(float)),
            ("lastPos", typeof(Vector3)), ("timerShow", typeof(float)),
        ];
        Assert.Equal(expected, fields);

        // Created outside a scene, so only constructor and field initialisers have run. The four
        // lists must already exist and be empty, while the templates stay null until they are
        // assigned.
        var s = new SpawnScene();
        Assert.Equal((1, 0), (s.xDir, s.zDir));
        Assert.Empty(s.levelPositions);
        Assert.Empty(s.currentBest);
        Assert.Empty(s.objects);
        Assert.Empty(s.enemies);
        Assert.Equal((0, false, false, 0f, 0f), (s.size, s.isStageScene, s.wonStage, s.DisableDistance, s.timerShow));
        Assert.Equal(Vector3.Zero, s.lastPos);
        Assert.Null(s.wall);
    }

    /// <summary>
    /// The size is a base plus a step per level: 40 + 10, 50 + 15 and 65 + 20 for difficulties 1, 2
    /// and 3. Difficulty 3 at level 3 gives 65 + 60 = 125, and level 50 gives 65 + 1000 = 1065, so
    /// no cap applies up to there.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 40)]
    [InlineData(2, 0, 50)]
    [InlineData(3, 0, 65)]
    [InlineData(1, 2, 60)]
    [InlineData(2, 4, 110)]
    [InlineData(3, 3, 125)]
    [InlineData(3, 50, 1065)]
    public void An_ordinary_level_is_sized_by_difficulty_and_level(int difficulty, int level, int size)
    {
        var f = LevelFixture.Ordinary(seed: 7, difficulty, level);
        var s = f.Spawner;
        Assert.Equal(size, s.size);
        Assert.Equal(Vector3.Zero, s.currentBest[0]);
        // The upper bound is the origin cell plus at most size more, so 41 for a size of 40. Fewer
        // cells are accepted, but never the origin alone.
        Assert.InRange(s.currentBest.Count, 2, size + 1);
        // levelPositions ends up empty; the finished layout is in currentBest, with one floor for
        // each of its cells.
        Assert.Empty(s.levelPositions);
        Assert.Equal(s.currentBest.Count, f.Floors.Count);
    }

    /// <summary>
    /// The codes 0, 4 and -1 lie outside 1..3, so neither base nor level step is applied: level 5
    /// leaves the size at 12, which allows at most 13 cells.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(4, 5)]
    [InlineData(-1, 0)]
    public void Another_difficulty_code_keeps_the_authored_size(int difficulty, int level)
    {
        var f = new LevelFixture(3, s => s.size = 12);
        f.Prefs.SetInt(PrefKeys.SetDifficulty, difficulty);
        f.Prefs.SetInt(PrefKeys.Level, level);
        f.Generate();
        Assert.Equal(12, f.Spawner.size);
        Assert.InRange(f.Spawner.currentBest.Count, 2, 13);
    }

    [Theory]
    [InlineData(0.35f)]
    [InlineData(1f)]
    public void The_master_volume_follows_the_volume_setting(float volume)
    {
        var f = new LevelFixture(1);
        // Starts from a level that neither case uses, so a match proves that the start wrote the
        // setting.
        f.Host.Engine.Audio.MasterVolume = 0.8f;
        f.Prefs.SetFloat(PrefKeys.SettingVolume, volume);
        f.Generate();
        Assert.Equal(volume, f.Host.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void A_volume_never_set_reads_silent()
    {
        // The volume key is left unset here. It reads as 0, and the start applies that as it is,
        // with no louder fallback.
        var f = new LevelFixture(1).Generate();
        Assert.Equal(0f, f.Host.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void The_start_resets_the_culling_state_and_remembers_the_player()
    {
        // Each field starts with a value other than the expected one, so the assertions can only
        // pass if the start overwrites them.
        var f = new LevelFixture(1, s => { s.timerShow = 4f; s.wonStage = true; s.DisableDistance = 3f; });
        // The player is moved before Generate because the start copies the position into lastPos.
        f.Player.Transform.Position = new Vector3(3f, 1f, -2f);
        f.Generate();
        var s = f.Spawner;
        // The first frame's tick follows the start call: the reset timer holds that one frame.
        Assert.Equal((f.Host.FrameTime, false, 80f), (s.timerShow, s.wonStage, s.DisableDistance));
        Assert.Equal(new Vector3(3f, 1f, -2f), s.lastPos);
    }

    [Fact]
    public void A_stage_level_takes_the_stored_allies_and_builds_the_fixed_room_whatever_the_progress()
    {
        // The authored size of 3 and the difficulty, level and stage numbers below are there to
        // show that none of them alters the room.
        var f = new LevelFixture(5, s => { s.isStageScene = true; s.size = 3; });
        f.Prefs.SetInt(PrefKeys.StorageDCLASS, 4);
        f.Prefs.SetInt(PrefKeys.StorageSCIENTIST, 2);
        f.Prefs.SetInt(PrefKeys.StorageGUARD, 1);
        // A stale value that must be overwritten by the stored guard count of 1, not added to it.
        f.Prefs.SetInt(PrefKeys.TempGUARD, 9);
        f.Prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Hard);
        f.Prefs.SetInt(PrefKeys.Level, 7);
        f.Prefs.SetInt(PrefKeys.Stage, 3);
        f.Generate();

        // The allies are moved, not copied: the temp keys take 4, 2 and 1 and the storage keys
        // drop to 0, so the same allies can't be taken twice.
        Assert.Equal((4, 2, 1), (f.Prefs.GetInt(PrefKeys.TempDCLASS), f.Prefs.GetInt(PrefKeys.TempSCIENTIST), f.Prefs.GetInt(PrefKeys.TempGUARD)));
        Assert.Equal((0, 0, 0), (f.Prefs.GetInt(PrefKeys.StorageDCLASS), f.Prefs.GetInt(PrefKeys.StorageSCIENTIST), f.Prefs.GetInt(PrefKeys.StorageGUARD)));
        Assert.Equal(3, f.Spawner.size);
        // The room has 4 × 8 = 32 cells, listed with j running fastest. The order is compared too,
        // so building it column by column would fail.
        var room = Enumerable.Range(0, 4).SelectMany(i => Enumerable.Range(0, 8).Select(j => Grid.Cell(i, j))).ToList();
        Assert.Equal(room, f.Spawner.currentBest);
        Assert.Empty(f.Spawner.levelPositions);
        // Nothing is recorded in Attempts, because the fixed room needs no search for a layout.
        Assert.Empty(f.Spawner.Attempts);
    }

    [Fact]
    public void An_ordinary_level_leaves_the_stored_allies_alone()
    {
        var f = new LevelFixture(5);
        f.Prefs.SetInt(PrefKeys.StorageGUARD, 3);
        f.Prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Easy);
        f.Generate();
        // Moving allies belongs to stage levels: here the 3 guards stay in storage and the temp
        // key stays at 0.
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.StorageGUARD));
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.TempGUARD));
    }

    [Fact]
    public void The_level_is_built_once_during_the_start_call()
    {
        var f = new LevelFixture(2, s => s.size = 10);
        // Creating the fixture builds nothing yet; the geometry appears only with Generate.
        Assert.Empty(f.Floors);
        f.Generate();
        int floors = f.Floors.Count, walls = f.WallSegments.Count;
        // Rules out an empty level, for which the comparison after five more frames would hold
        // trivially.
        Assert.True(floors > 0 && walls > 0);
        f.Host.Step(5);
        Assert.Equal((floors, walls), (f.Floors.Count, f.WallSegments.Count));
    }
}
