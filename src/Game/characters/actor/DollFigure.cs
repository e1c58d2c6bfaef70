using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A configured character's rig and skin on a plain <see cref="SkeletonAnimation"/>, for screens where the doll only
/// poses (the lobby, the intro): the same look as in the city, without the actor's life, collider or request bubble.
/// </summary>
public static class DollFigure
{
    /// <summary>The animation a posing doll plays when nothing else is asked for.</summary>
    public const string IdleAnimation = "idle";

    /// <summary>
    /// The figure of <paramref name="info"/> under <paramref name="parent"/>, feet at the object's origin, looping
    /// <paramref name="animation"/>; null (with an error) when the definition has no template.
    /// </summary>
    public static SkeletonAnimation? Build(CharacterInfo info, Transform? parent, float scale, string sortingLayer,
        int sortingOrder = 0, string animation = IdleAnimation)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.CharacterTemplate is not { } template)
        {
            Log.Error($"Character \"{info.ID}\" has no template; its figure is left out");
            return null;
        }
        var obj = new SceneObject("Doll " + info.ID, parent);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var group = obj.AddComponent<SortingGroup>();
        group.SortingLayer = sortingLayer;
        group.SortingOrder = sortingOrder;
        var skeleton = new SceneObject("Skeleton", obj.Transform).AddComponent<SkeletonAnimation>();
        // Read on a worker now: the figure's first frame (the lobby's, as the boot curtain opens) finds the rig read.
        SkeletonAnimation.Prefetch(template.Skeleton);
        skeleton.SkeletonDataPath = template.Skeleton;
        skeleton.InitialSkin = template.Skin;
        skeleton.InitialAnimation = animation;
        skeleton.Loop = true;
        skeleton.SortingLayer = sortingLayer;
        return skeleton;
    }

    /// <summary>The first <paramref name="count"/> dolls (not pets) of the configuration, in its order.</summary>
    public static List<CharacterInfo> FirstDolls(int count)
    {
        var dolls = new List<CharacterInfo>(count);
        foreach (var info in RecordsContent.Characters.CharacterList)
        {
            if (dolls.Count == count) break;
            if (!info.IsPet && info.CharacterTemplate != null) dolls.Add(info);
        }
        return dolls;
    }
}
