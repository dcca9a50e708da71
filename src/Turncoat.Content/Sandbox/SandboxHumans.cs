using System.Numerics;
using Turncoat.Content.Npc;
using Turncoat.Content.Sounds;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Npc;

namespace Turncoat.Content.Sandbox;

/// <summary>
/// A line-up of the three human kinds in the sandbox, as mannequins (their behaviour taken off): front
/// row hostile and at rest; back row showing the other looks: hurt with the health bar, turned with the
/// ally marker and stance, a guard levelling its rifle; and one D-CLASS that drops as a ragdoll.
/// </summary>
public static class SandboxHumans
{
    public static void Place(Scene scene, Vector3 centre)
    {
        var assets = new HumanAssets(GameSounds.For(scene.Engine), null, null);
        var kinds = new[] { HumanKind.ClassD, HumanKind.Scientist, HumanKind.Guard };
        var templates = kinds.Select(k => HumanTemplates.Create(k, assets)).ToArray();
        var facing = Rotations.FromEuler(0f, 180f, 0f);
        for (int i = 0; i < kinds.Length; i++)
        {
            float x = centre.X + (i - 1) * 2.2f;
            float h = HumanTemplates.SpawnHeightOf(kinds[i]);
            Mannequin(scene.Instantiate(templates[i], new Vector3(x, h, centre.Z), facing));

            var back = Mannequin(scene.Instantiate(templates[i], new Vector3(x, h, centre.Z + 4f), facing));
            var anim = back.GetComponent<AnimationController>()!;
            var script = back.GetComponent<EnemyScript>();
            if (i == 0)
            {
                script!.hpBar!.SetActive(true);
                var fill = script.hpBar.GetChild(1).GetComponent<Turncoat.Engine.Ui.UiImage>()!;
                fill.FillAmount = 0.45f;
            }
            if (i == 1)
            {
                script!.cube!.SetActive(true);
                anim.SetBool(Turncoat.Game.Core.AnimationParameters.IsTurned, true);
            }
            if (i == 2) anim.SetBool(Turncoat.Game.Core.AnimationParameters.Idle, true);
        }
        var corpse = Mannequin(scene.Instantiate(templates[0], new Vector3(centre.X - 4f, HumanTemplates.SpawnHeight, centre.Z + 2f), facing));
        corpse.GetComponent<AnimationController>()!.Enabled = false;
        HumanRagdoll.Release(corpse.GetChild(1));
    }

    /// <summary>Keeps the behaviour's references for the sandbox but stops it from thinking, and from walking off.</summary>
    private static SceneObject Mannequin(SceneObject human)
    {
        human.GetComponent<EnemyScript>()!.Enabled = false;
        human.GetComponent<NavigationAgent>()!.Destroy();
        return human;
    }
}
