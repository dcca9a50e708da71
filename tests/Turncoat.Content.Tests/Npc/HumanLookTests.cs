using System.Numerics;
using Turncoat.Content.Models;
using Turncoat.Content.Npc;
using Turncoat.Content.Sounds;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;

namespace Turncoat.Content.Tests.Npc;

/// <summary>How the humans of a crowd differ: a few shared looks per kind, drawn apart from the game's rules.</summary>
public class HumanLookTests
{
    private static readonly GameSounds Sounds = GameSounds.Create(8000);

    public static TheoryData<HumanKind> Kinds => new() { HumanKind.ClassD, HumanKind.Scientist, HumanKind.Guard };

    private static HeadlessHost Room(int seed)
    {
        var host = new HeadlessHost(seed: seed);
        host.Engine.ThrowOnErrors = true;
        host.Register("Room", scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Layer = GameLayers.Ground;
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(60, 1, 60) });
        });
        host.Load("Room");
        return host;
    }

    private static List<SceneObject> Crowd(HeadlessHost host, ObjectTemplate template, HumanKind kind, int count)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < count; i++)
            list.Add(host.Scene.Instantiate(template, new Vector3(i % 6 * 2f, HumanTemplates.SpawnHeightOf(kind), i / 6 * 2f), Quaternion.Identity));
        host.Step(2);
        return list;
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_crowd_wears_several_looks_of_shared_meshes_and_one_material(HumanKind kind)
    {
        var host = Room(4);
        var template = HumanTemplates.Create(kind, new HumanAssets(Sounds, null, null));
        var crowd = Crowd(host, template, kind, 30);
        var looks = crowd.Select(h => h.GetComponent<HumanVariants>()!.Variant).ToList();
        Assert.All(looks, v => Assert.InRange(v, 0, HumanTemplates.VariantCount - 1));
        Assert.True(looks.Distinct().Count() >= 3, $"looks worn: {string.Join(",", looks)}");

        var bodies = crowd.Select(h => h.GetChild(0).GetComponent<BodyRenderer>()!).ToList();
        int parts = bodies[0].PartCount;
        for (int i = 0; i < parts; i++)
        {
            // No clone has a mesh of its own: each part is one of the kind's few looks.
            Assert.True(bodies.Select(b => b.GetPart(i).Mesh).Distinct().Count() <= HumanTemplates.VariantCount);
            Assert.Single(bodies.Select(b => b.GetPart(i).Material).Distinct());
        }
        // Two clones in the same look draw the very same meshes.
        var same = crowd.GroupBy(h => h.GetComponent<HumanVariants>()!.Variant).First(g => g.Count() > 1).ToList();
        var a = same[0].GetChild(0).GetComponent<BodyRenderer>()!;
        var b = same[1].GetChild(0).GetComponent<BodyRenderer>()!;
        for (int i = 0; i < parts; i++) Assert.Same(a.GetPart(i).Mesh, b.GetPart(i).Mesh);
    }

    [Fact]
    public void The_looks_differ_in_skin_hair_and_build_but_never_in_the_rig()
    {
        var baseLook = HumanTemplates.LookOf(HumanKind.ClassD, 0);
        var others = Enumerable.Range(1, HumanTemplates.VariantCount - 1).Select(v => HumanTemplates.LookOf(HumanKind.ClassD, v)).ToList();
        Assert.Equal(HumanTemplates.VariantCount - 1, others.Select(l => l.Skin).Distinct().Count());
        Assert.Contains(others, l => l.Hair != baseLook.Hair);
        Assert.Contains(others, l => l.Girth != baseLook.Girth);
        Assert.All(others, l => Assert.Equal((baseLook.Outfit, baseLook.HeadGear, baseLook.Height), (l.Outfit, l.HeadGear, l.Height)));
    }

    [Fact]
    public void Wearing_a_look_draws_nothing_from_the_games_generator()
    {
        // The same seed and the same humans, with and without their looks drawn: the game's next draw is the same.
        float NextDraw(bool looks)
        {
            var host = Room(11);
            var template = HumanTemplates.Create(HumanKind.Guard, new HumanAssets(Sounds, null, null));
            if (!looks) template.Root.GetComponent<HumanVariants>()!.Destroy();
            var crowd = Crowd(host, template, HumanKind.Guard, 12);
            if (looks) Assert.Contains(crowd, h => h.GetComponent<HumanVariants>()!.Variant > 0);
            return host.Engine.Random.Range(0f, 1f);
        }
        Assert.Equal(NextDraw(looks: false), NextDraw(looks: true));
    }
}
