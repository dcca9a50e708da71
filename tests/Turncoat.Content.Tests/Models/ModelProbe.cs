/*
 * Measures and poses built models for the tests. Bounds transforms mesh vertices into world space,
 * so its results follow the bones, and a test that wants a pose calls PoseAt before measuring.
 * AllClips pairs each clip with a way to build a model for it.
 */
using System.Numerics;
using Turncoat.Content.Models;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Tests.Models;

/// <summary>Measures built models in their current pose.</summary>
internal static class ModelProbe
{
    public static (Vector3 Min, Vector3 Max) Bounds(SceneObject model)
    {
        // The limits start inverted so that the first vertex replaces both; a model without
        // vertices would return them still inverted.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
            foreach (var p in r.Mesh!.Positions)
            {
                var w = r.Transform.TransformPoint(p);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        return (min, max);
    }

    public static (Vector3 Min, Vector3 Max) Bounds(SceneObject model, string part)
    {
        // Measures only the named object's own mesh, not its children, so the upper arm's bounds
        // leave out the forearm.
        var o = Find(model, part) ?? throw new ArgumentException($"no part {part}");
        var r = o.GetComponent<MeshRenderer>()!;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in r.Mesh!.Positions)
        {
            var w = r.Transform.TransformPoint(p);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    public static SceneObject? Find(SceneObject o, string name)
    {
        // Searches depth first, the object itself included, and returns the first match, so a
        // repeated name yields the earliest one in child order.
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }

    /// <summary>Poses the model's rig with a clip at a time.</summary>
    public static void PoseAt(SceneObject model, AnimationClip clip, float time)
    {
        var rig = model.GetComponent<Rig>()!;
        var pose = new Pose(rig);
        clip.Sample(pose, time);
        rig.Apply(pose);
    }

    /// <summary>Every human and creature clip with a model it is made for, by a readable name.</summary>
    public static IEnumerable<(string Name, Func<SceneObject> Model, AnimationClip Clip)> AllClips()
    {
        // The model is handed over as a factory, so each call builds a fresh one and a pose
        // applied for one clip can't carry over to another. Armed clips go with the guard because
        // they need the rifle bone.
        foreach (var c in HumanoidClips.Create(armed: false).All)
            yield return ($"worker {c.Name}", () => HumanoidRig.Build(HumanoidLook.Worker), c);
        foreach (var c in HumanoidClips.Create(armed: true).All)
            yield return ($"guard {c.Name}", () => HumanoidRig.Build(HumanoidLook.Guard), c);
        foreach (var c in CreatureClips.Create().All)
            yield return (c.Name, () => CreatureRig.Build(CreatureLook.Default), c);
    }
}
