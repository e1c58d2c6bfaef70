using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>Sets an animator trigger and calls back once the state it leads to has played.</summary>
public static class AnimatorUtility
{
    /// <summary>Sets <paramref name="triggerName"/>, then on <paramref name="host"/> waits for the new state's end and calls back.</summary>
    public static SequenceHandle? SetTriggerWithCallback(Animator? animator, string triggerName, Action? callback, Behaviour host, int layerIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (animator == null)
        {
            Log.Error($"AnimatorUtility: no animator for the trigger \"{triggerName}\" on \"{host.SceneObject.Name}\"", host);
            callback?.Invoke();
            return null;
        }
        animator.SetTrigger(triggerName);
        if (!host.SceneObject.ActiveInHierarchy)
        {
            // An inactive host runs no sequence: the caller still hears the end.
            callback?.Invoke();
            return null;
        }
        return host.StartSequence(WaitForAnimationToEnd(animator, callback, layerIndex));
    }

    /// <summary>Waits a frame (the trigger takes the animator to its state), then that state's length, then calls back.</summary>
    public static IEnumerator WaitForAnimationToEnd(Animator animator, Action? callback, int layerIndex = 0)
    {
        yield return null;
        var length = animator != null ? animator.GetCurrentStateInfo(layerIndex).Length : 0f;
        if (length > 0f) yield return Wait.Seconds(length);
        callback?.Invoke();
    }
}
