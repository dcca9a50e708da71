using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Animation;

public class AnimationCloneTests
{
    private const float Tol = 0.05f;

    private static (AnimationController Controller, Rig Rig, Transform Arm) Parts(SceneObject character)
    {
        var rig = character.GetComponentInChildren<Rig>(includeInactive: true)!;
        return (character.GetComponent<AnimationController>()!, rig, rig.Find("Arm")!);
    }

    [Fact]
    public void Each_clone_of_a_template_gets_its_own_controller_bound_to_its_own_bones()
    {
        var f = new AnimFixture(null);
        var layout = AnimFixture.Basic();
        var template = new ObjectTemplate(AnimFixture.BuildCharacter(layout));
        var a = f.Scene.Instantiate(template, new Vector3(-2, 0, 0), Quaternion.Identity);
        var b = f.Scene.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        var (ca, ra, armA) = Parts(a);
        var (cb, rb, armB) = Parts(b);
        var (ct, rt, armT) = Parts(template.Root);

        Assert.NotSame(ca, cb);
        Assert.Same(a.FindChild("Model"), ra.SceneObject);
        Assert.Same(a.FindChild("Model/Body/Arm")!.Transform, armA);
        Assert.Same(b.FindChild("Model/Body/Arm")!.Transform, armB);
        Assert.Same(layout, ca.Layout); // the layout is shared, the state is not

        f.Step();
        ca.SetBool("Walking", true);
        cb.SetTrigger("Attack");
        f.Step();

        Assert.True(ca.IsInState("Walk"));
        Assert.True(cb.IsInState("Attack"));
        Assert.Equal(60f, AnimFixture.PitchOf(armA.LocalRotation), Tol);
        Assert.Equal(-80f, AnimFixture.PitchOf(armB.LocalRotation), Tol);
        Assert.Equal(0f, AnimFixture.PitchOf(armT.LocalRotation), Tol); // the template is never posed
        Assert.Same(ca, ra.SceneObject.Parent!.GetComponent<AnimationController>());
        Assert.Same(ra, ca.Rig);
        Assert.Same(rb, cb.Rig);
        Assert.False(ct.GetBool("Walking"));
        Assert.Equal(2, rt.BoneCount);
    }

    [Fact]
    public void A_clone_of_a_posed_live_character_rests_where_the_original_rests_and_plays_on_from_its_state()
    {
        var f = new AnimFixture(AnimFixture.BlendPair(blend: 0.5f));
        f.Step();
        f.Controller.SetBool("Walking", true);
        f.Step();
        f.StepSeconds(0.25f); // halfway through the blend: the arm shows 45 degrees

        var clone = f.Scene.Instantiate(f.Character, Vector3.Zero, Quaternion.Identity);
        var (cc, rc, armC) = Parts(clone);
        Assert.Equal(Quaternion.Identity, rc.GetRestRotation(rc.IndexOf("Arm"))); // not the posed 45 degrees
        Assert.True(cc.IsBlending);
        Assert.True(cc.GetBool("Walking"));

        f.StepSeconds(0.25f);
        Assert.Equal(90f, AnimFixture.PitchOf(armC.LocalRotation), Tol);
        Assert.Equal(90f, f.ArmPitch, Tol);

        // Changing the clone's parameters leaves the original alone.
        cc.SetBool("Walking", false);
        f.StepSeconds(0.5f); // the transition's frame and 7/16 s of blend
        f.Step();
        Assert.Equal(0f, AnimFixture.PitchOf(armC.LocalRotation), Tol);
        Assert.Equal(90f, f.ArmPitch, Tol);
    }

    [Fact]
    public void A_clone_taken_during_an_interrupted_blend_carries_on_from_the_same_pose()
    {
        var l = new AnimationLayout();
        l.AddBool("Up");
        l.AddState("Low", AnimFixture.ArmAt("low", 0));
        l.AddState("High", AnimFixture.ArmAt("high", 80));
        l.AddTransition("Low", "High", 0.5f).WhenBool("Up", true);
        l.AddTransition("High", "Low", 0.5f).WhenBool("Up", false);
        var f = new AnimFixture(l);
        f.Controller.SetBool("Up", true);
        f.Step();
        f.StepSeconds(0.25f);
        f.Controller.SetBool("Up", false);
        f.Step(); // blending from a frozen 40 degrees back to 0

        var clone = f.Scene.Instantiate(f.Character, Vector3.Zero, Quaternion.Identity);
        var (_, _, armC) = Parts(clone);
        f.StepSeconds(0.25f);
        Assert.Equal(20f, f.ArmPitch, Tol);
        Assert.Equal(20f, AnimFixture.PitchOf(armC.LocalRotation), Tol);
    }

    [Fact]
    public void A_controller_given_a_rig_elsewhere_in_its_template_keeps_it_in_the_clone()
    {
        // The controller sits on the model object's sibling and names the rig explicitly.
        var root = new SceneObject("Guard");
        var brain = new SceneObject("Brain");
        brain.SetParent(root, keepWorld: false);
        var model = new SceneObject("Model");
        model.SetParent(root, keepWorld: false);
        var arm = new SceneObject("Arm");
        arm.SetParent(model, keepWorld: false);
        var rig = model.AddComponent<Rig>();
        rig.AddBone(arm);
        var l = new AnimationLayout();
        l.AddState("Up", AnimFixture.ArmAt("up", 30));
        var c = brain.AddComponent<AnimationController>();
        c.Layout = l;
        c.Rig = rig;

        var f = new AnimFixture(null);
        var clone = f.Scene.Instantiate(new ObjectTemplate(root));
        var cc = clone.FindChild("Brain")!.GetComponent<AnimationController>()!;
        f.Step();

        Assert.Same(clone.FindChild("Model")!.GetComponent<Rig>(), cc.Rig);
        Assert.Equal(30f, AnimFixture.PitchOf(clone.FindChild("Model/Arm")!.Transform.LocalRotation), Tol);
        Assert.Equal(Quaternion.Identity, arm.Transform.LocalRotation);
    }

    [Fact]
    public void A_clone_rig_keeps_its_name_lookup()
    {
        var template = AnimFixture.BuildCharacter();
        var clone = Cloner.Clone(template);
        var rig = clone.GetComponentInChildren<Rig>()!;
        Assert.Equal(1, rig.IndexOf("Arm"));
        Assert.Same(clone.FindChild("Model/Body")!.Transform, rig.Find("Body"));
        Assert.Equal(-1, rig.IndexOf("Tail"));
        var again = Cloner.Clone(clone).GetComponentInChildren<Rig>()!;
        Assert.Equal(["Body", "Arm"], again.BoneNames);
        Assert.Equal(new Vector3(0.3f, 0.4f, 0), again.GetRestPosition(1));
    }
}
