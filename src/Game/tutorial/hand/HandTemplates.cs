using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The two guide-hand templates: "OnboardingHand" (the first-run onboarding, drawn on the interface layer) and
/// "Hand" (minigame and menu tutorials, drawn in front of the game). Each is a hidden root with the <see cref="Hand"/>,
/// its skeletal figure (fingertip at the root's origin, with a press ripple) and the swipe arrow.
/// </summary>
public static class HandTemplates
{
    public const string HandResource = "Hand";
    public const string OnboardingHandResource = "OnboardingHand";

    public const string HandSprite = "ui/hand_point";
    public const string RippleSprite = "tutorial/press_ripple";
    public const string ArrowSprite = "tutorial/swipe_arrow";

    /// <summary>The hand template of the tutorials.</summary>
    public static readonly Prefab HandPrefab = new(HandResource, p => Build(p, onboarding: false));

    /// <summary>The hand template of the onboarding.</summary>
    public static readonly Prefab OnboardingHandPrefab = new(OnboardingHandResource, p => Build(p, onboarding: true));

    /// <summary>Registers the resources "Hand" and "OnboardingHand" (call once per world, at start-up).</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Resources.Register(HandResource, HandPrefab);
        world.Resources.Register(OnboardingHandResource, OnboardingHandPrefab);
    }

    /// <summary>Builds a hidden hand; the onboarding one sits on the "UI" layer and sorting layer.</summary>
    public static SceneObject Build(Transform? parent, bool onboarding)
    {
        var root = new SceneObject(onboarding ? OnboardingHandResource : HandResource, parent);
        var sortingLayer = onboarding ? GameSortingLayers.UI : GameSortingLayers.GameFront;
        const int order = 500;

        var figure = new SceneObject("HandFigure", root.Transform);
        var skeleton = figure.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = HandRig.Data;
        skeleton.SortingLayer = sortingLayer;
        skeleton.SortingOrder = order;

        var holder = new SceneObject("SwipeHolder", root.Transform);
        var arrow = new SceneObject("SwipeArrow", holder.Transform);
        var art = new SceneObject("ArrowArt", arrow.Transform);
        art.Transform.LocalPosition = new Vector3(0.95f, 0f, 0f); // the tail sits just past the pivot
        art.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var arrowRenderer = art.AddComponent<SpriteRenderer>();
        arrowRenderer.Sprite = Sprites.Get(ArrowSprite);
        arrowRenderer.SortingLayer = sortingLayer;
        arrowRenderer.SortingOrder = order - 1;
        arrow.SetActive(false);

        var hand = root.AddComponent<Hand>();
        hand._handRenderer = figure;
        hand._parentSwipe = holder.Transform;
        hand._angleSwipe = arrow.Transform;

        if (onboarding)
        {
            var ui = Layers.NameToLayer(GameLayers.UI);
            foreach (var t in new[] { root, figure, holder, arrow, art }) t.Layer = ui;
        }
        root.SetActive(false);
        return root;
    }
}

/// <summary>The hand's rig: a fingertip-anchored hand over a ripple, with "click", "drag" and "out".</summary>
internal static class HandRig
{
    private static readonly Lazy<SkeletonData> Parsed = new(() => SkeletonData.Parse(Json, "guide hand rig"));

    public static SkeletonData Data => Parsed.Value;

    // Skeleton units are world units. The hand bone hovers a little above and tilts about the fingertip; the
    // attachment offset puts the sprite's fingertip (66, 8 of 160 px) on the bone origin.
    private const string Json = """
    {
      "bones": [
        { "name": "root" },
        { "name": "press", "parent": "root" },
        { "name": "hand", "parent": "root", "y": 0.12, "rotation": 12 }
      ],
      "slots": [
        { "name": "ripple", "bone": "press", "attachment": "ripple", "color": "FFFFFF00" },
        { "name": "hand", "bone": "hand", "attachment": "hand" }
      ],
      "skins": {
        "default": {
          "ripple": { "ripple": { "sprite": "tutorial/press_ripple", "width": 0.8, "height": 0.8 } },
          "hand": { "hand": { "sprite": "ui/hand_point", "x": 0.114, "y": -0.585, "width": 1.3, "height": 1.3 } }
        }
      },
      "animations": {
        "click": {
          "bones": {
            "hand": {
              "translate": [
                { "time": 0, "x": 0, "y": 0, "curve": [0.42, 0, 0.58, 1] },
                { "time": 0.15, "x": 0, "y": -0.12, "curve": [0.42, 0, 0.58, 1] },
                { "time": 0.4, "x": 0, "y": 0 }
              ],
              "scale": [
                { "time": 0, "x": 1, "y": 1 },
                { "time": 0.15, "x": 0.9, "y": 0.9 },
                { "time": 0.4, "x": 1, "y": 1 }
              ]
            },
            "press": {
              "scale": [ { "time": 0.1, "x": 0.3, "y": 0.3 }, { "time": 0.5, "x": 1.4, "y": 1.4 } ]
            }
          },
          "slots": {
            "ripple": {
              "color": [
                { "time": 0, "color": "FFFFFF00" },
                { "time": 0.12, "color": "FFFFFFE6" },
                { "time": 0.5, "color": "FFFFFF00" }
              ]
            }
          }
        },
        "drag": {
          "bones": {
            "hand": {
              "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.2, "x": 0, "y": -0.12 } ],
              "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 0.2, "x": 0.9, "y": 0.9 } ]
            },
            "press": {
              "scale": [ { "time": 0, "x": 0.3, "y": 0.3 }, { "time": 0.2, "x": 0.8, "y": 0.8 } ]
            }
          },
          "slots": {
            "ripple": { "color": [ { "time": 0, "color": "FFFFFF00" }, { "time": 0.2, "color": "FFFFFFA0" } ] }
          }
        },
        "out": {
          "bones": {
            "hand": {
              "translate": [ { "time": 0, "x": 0, "y": -0.12 }, { "time": 0.25, "x": 0, "y": 0 } ],
              "scale": [ { "time": 0, "x": 0.9, "y": 0.9 }, { "time": 0.25, "x": 1, "y": 1 } ]
            },
            "press": {
              "scale": [ { "time": 0, "x": 0.8, "y": 0.8 }, { "time": 0.25, "x": 1.3, "y": 1.3 } ]
            }
          },
          "slots": {
            "ripple": { "color": [ { "time": 0, "color": "FFFFFFA0" }, { "time": 0.25, "color": "FFFFFF00" } ] }
          }
        }
      }
    }
    """;
}
