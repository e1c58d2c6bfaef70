using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Copies of one template made on demand and kept for reuse. A copy is given back by switching its root object off
/// (its owner does that when the copy is done); <see cref="Take(Transform?)"/> hands out a given-back copy instead
/// of building a new one. A reused copy gets its root's fresh local scale back (and, placed under a parent, its
/// fresh local position and rotation), is put in place and only then switched on, so its components' enable hooks
/// see it where it belongs; its components reset their own run state when they are enabled again.
/// Copies made without a parent join the active scene and go with it; a copy that went away is forgotten, and a
/// given-back copy left in another scene is not handed out.
/// </summary>
public sealed class CopyPool
{
    private readonly Prefab _template;
    private readonly List<Copy> _copies = new();

    private readonly struct Copy(SceneObject root)
    {
        public readonly SceneObject Root = root;
        public readonly Vector3 LocalPosition = root.Transform.LocalPosition;
        public readonly Quaternion LocalRotation = root.Transform.LocalRotation;
        public readonly Vector3 LocalScale = root.Transform.LocalScale;
    }

    public CopyPool(Prefab template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _template = template;
    }

    public Prefab Template => _template;

    /// <summary>Copies made so far that still exist, in use or free.</summary>
    public int Count
    {
        get
        {
            Forget();
            return _copies.Count;
        }
    }

    /// <summary>Copies made so far, each built once (a reused copy is not counted again).</summary>
    public int Made { get; private set; }

    /// <summary>A copy under <paramref name="parent"/> at the template's own local place, as <see cref="Prefab.Instantiate(Transform?)"/> makes it.</summary>
    public SceneObject Take(Transform? parent)
    {
        var index = Free(parent);
        if (index < 0) return Add(_template.Instantiate(parent));
        var copy = _copies[index];
        var t = copy.Root.Transform;
        if (t.Parent != parent) t.SetParent(parent, false);
        t.LocalPosition = copy.LocalPosition;
        t.LocalRotation = copy.LocalRotation;
        t.LocalScale = copy.LocalScale;
        copy.Root.SetActive(true);
        return copy.Root;
    }

    /// <summary>A copy at a world position and rotation, as <see cref="Prefab.Instantiate(Vector3, Quaternion, Transform?)"/> makes it.</summary>
    public SceneObject Take(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var index = Free(parent);
        if (index < 0) return Add(_template.Instantiate(position, rotation, parent));
        var copy = _copies[index];
        var t = copy.Root.Transform;
        if (t.Parent != parent) t.SetParent(parent, false);
        t.LocalScale = copy.LocalScale;
        t.Position = position;
        t.Rotation = rotation;
        copy.Root.SetActive(true);
        return copy.Root;
    }

    /// <summary>Gives a copy back (switches it off); it may be handed out again from the next take on.</summary>
    public static void Give(SceneObject? copy)
    {
        if (copy != null && copy.ActiveSelf) copy.SetActive(false);
    }

    private SceneObject Add(SceneObject root)
    {
        _copies.Add(new Copy(root));
        Made++;
        return root;
    }

    /// <summary>The first given-back copy in the scene a new copy under <paramref name="parent"/> would join; -1 when none.</summary>
    private int Free(Transform? parent)
    {
        Forget();
        var scene = parent != null ? parent.SceneObject.Scene : Scenes.ActiveScene;
        for (var i = 0; i < _copies.Count; i++)
        {
            var root = _copies[i].Root;
            if (!root.ActiveSelf && root.Scene == scene) return i;
        }
        return -1;
    }

    private void Forget()
    {
        for (var i = _copies.Count - 1; i >= 0; i--)
            if (_copies[i].Root.IsDestroyed) _copies.RemoveAt(i);
    }
}
