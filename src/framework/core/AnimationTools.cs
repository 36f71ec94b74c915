/*
 * Finds animation components on a scene object and reads clips and states from them without
 * changing either. Callers usually start with a scene object: a TryGet method finds the component,
 * and the other methods take that component and accept null. Overloads with the same name serve
 * the two systems, and the static type of the argument picks between them. Missing objects,
 * components or controllers give null, zero or an empty string instead of an exception.
 */
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Framework.Core;

/// <summary>Look-ups on the two animation systems: the animator's controller clips and the legacy named states.</summary>
public static class AnimationTools
{
    /// <summary>
    /// An object that is no longer alive is treated like null, so it isn't searched.
    /// </summary>
    public static Animator? TryGetAnimatorComponent(SceneObject? sceneObject) =>
        sceneObject == null || !sceneObject.IsAlive ? null : sceneObject.GetComponentInChildren<Animator>(false);

    public static LegacyAnimation? TryGetAnimationComponent(SceneObject? sceneObject) =>
        sceneObject == null || !sceneObject.IsAlive ? null : sceneObject.GetComponentInChildren<LegacyAnimation>(false);

    public static bool HasAnimations(SceneObject? sceneObject)
    {
        if (sceneObject == null || !sceneObject.IsAlive) return false;
        // A missing component counts as zero clips, and so does an animator without a controller.
        // The animator is looked up only when the legacy count is zero.
        return GetAnimationClipCount(TryGetAnimationComponent(sceneObject)) > 0 || GetAnimationClipCount(TryGetAnimatorComponent(sceneObject)) > 0;
    }

    // ---- legacy animation ----

    public static int GetAnimationClipCount(LegacyAnimation? animation) => animation == null ? 0 : animation.GetClipCount();

    public static AnimationState[]? GetAnimationStates(LegacyAnimation? animation)
    {
        if (animation == null) return null;
        var states = new AnimationState[animation.GetClipCount()];
        // The second bound matters when the clip count exceeds the state list: with a count of 3
        // and two states, the last slot keeps its default value.
        for (int i = 0; i < states.Length && i < animation.States.Count; i++) states[i] = animation.States[i];
        return states;
    }

    public static AnimationClip[]? GetAnimationClips(LegacyAnimation? animation) =>
        GetAnimationStates(animation)?.Select(s => s.Clip).ToArray();

    /// <summary>
    /// Compares the state's own name, exactly and with case; the first match wins.
    /// </summary>
    public static AnimationState? GetAnimationStateByName(LegacyAnimation? animation, string name)
    {
        if (animation == null) return null;
        foreach (var s in animation.States) if (s.Name == name) return s;
        return null;
    }

    public static AnimationState? GetAnimationStateByName(SceneObject? sceneObject, string name) =>
        sceneObject == null ? null : GetAnimationStateByName(TryGetAnimationComponent(sceneObject), name);

    /// <summary>
    /// Compares the clip's name, not the state's, so a clip listed under a differently named state
    /// is found here by its own name.
    /// </summary>
    public static AnimationClip? GetAnimationClipByName(LegacyAnimation? animation, string name)
    {
        if (animation == null) return null;
        foreach (var s in animation.States) if (s.Clip.Name == name) return s.Clip;
        return null;
    }

    public static AnimationState? GetAnimationStateByIndex(SceneObject? sceneObject, int index)
    {
        var animation = TryGetAnimationComponent(sceneObject);
        // With three states, indexes 0 to 2 are valid; 3 or -1 gives null. A null or dead object
        // ends here too, as its component is null.
        if (animation == null || index < 0 || animation.States.Count <= index) return null;
        return animation.States[index];
    }

    /// <summary>
    /// An empty string stands for any failed look-up, so callers needn't test for null.
    /// </summary>
    public static string GetAnimationNameByIndex(SceneObject? sceneObject, int index) => GetAnimationStateByIndex(sceneObject, index)?.Name ?? "";

    // ---- animator ----

    public static AnimationClip[]? GetAnimationClips(Animator? animator) =>
        animator?.Controller is { } controller ? controller.AnimationClips.ToArray() : null;

    /// <summary>
    /// A missing animator or controller gives 0, the same as a controller without clips.
    /// </summary>
    public static int GetAnimationClipCount(Animator? animator) => animator?.Controller?.AnimationClips.Count ?? 0;

    public static AnimationClip? GetAnimationClipByIndex(Animator? animator, int index)
    {
        var clips = animator?.Controller?.AnimationClips;
        // The index follows the order of the controller's clip list, which GetAnimationClips keeps
        // in its array.
        return clips != null && index >= 0 && index < clips.Count ? clips[index] : null;
    }

    public static AnimationClip? GetAnimationClipByAnimatorAndName(Animator? animator, string name) =>
        animator?.Controller is { } controller ? GetAnimationClipByName(controller.AnimationClips.ToArray(), name) : null;

    public static AnimationClip? GetAnimationClipByName(AnimationClip[]? clips, string name)
    {
        if (clips == null || clips.Length == 0) return null;
        foreach (var c in clips) if (c.Name == name) return c;
        return null;
    }

    // ---- curves ----

    /// <summary>True when both curves have the same keys in the same order, compared exactly.</summary>
    public static bool CompareAnimationCurve(AnimationCurve curve1, AnimationCurve curve2)
    {
        // Equal lengths make the shared index below valid for both curves; two empty curves count
        // as equal.
        if (curve1.Length != curve2.Length) return false;
        for (int i = 0; i < curve1.Length; i++)
        {
            Keyframe a = curve1[i], b = curve2[i];
            // There is no tolerance: key times 0.5 and 0.5001 make the curves differ. A NaN
            // differs even from itself, so a curve containing one doesn't equal its own copy.
            if (a.Time != b.Time || a.Value != b.Value || a.InTangent != b.InTangent || a.OutTangent != b.OutTangent) return false;
        }
        return true;
    }
}
