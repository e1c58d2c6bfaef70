using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>One furniture slot of an interior: it makes the view of its piece in the worn skin.</summary>
public class FurniturePlacement : Behaviour
{
    public const float SpecialObjectScaleTime = 0.4f;

    public SpriteRenderer? _placeholderSprite { get; set; }

    /// <summary>A decoration of the piece, hidden while the piece is locked or boxed.</summary>
    public SceneObject? _objectToDisableIfBlocked { get; set; }

    private FurnitureInfo? _furniture;

    /// <summary>The view in the slot; may be laid out with the scene for skin 0.</summary>
    private SceneObject? _runtimeInstance;

    public SceneObject? _previewInstance { get; private set; }

    public FurnitureInfo? Furniture { get => _furniture; set => _furniture = value; }

    public SceneObject? RuntimeInstance { get => _runtimeInstance; set => _runtimeInstance = value; }

    protected override void OnStart()
    {
        base.OnStart();
        if (_placeholderSprite != null) _placeholderSprite.Enabled = false;
    }

    /// <summary>
    /// The view of the piece in the skin: an instance laid out for skin 0 is reused (with the rest of the slot),
    /// otherwise the slot is cleared and the skin's template made in it. Null, with a warning, without a template.
    /// </summary>
    public FurnitureView? InstantiateFurni(int skinIndex, bool asBlocked)
    {
        if (asBlocked) HideObjectIfBlocked();

        if (_runtimeInstance != null)
        {
            if (skinIndex == 0)
            {
                _runtimeInstance.Name = FurnitureView.RuntimeName;
                _runtimeInstance.SetActive(true);
                return _runtimeInstance.GetComponent<FurnitureView>();
            }

            SceneObject.DestroyImmediate(_runtimeInstance);
            _runtimeInstance = null;
        }

        for (var i = Transform.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(Transform.GetChild(i).SceneObject);
        _previewInstance = null;

        var template = _furniture is { Skins.Count: > 0 } ? FurnitureTemplates.Get(_furniture, skinIndex) : null;
        if (template == null)
        {
            Log.Warning(string.Format("Cannot instantiate furniture. Check the FurnitureInfo and skins (index: {0}).", skinIndex), this);
            return null;
        }

        var instance = template.Instantiate(Transform);
        instance.Name = FurnitureView.RuntimeName;
        _runtimeInstance = instance;
        return instance.GetComponent<FurnitureView>();
    }

    /// <summary>Shows the piece's decoration, scaling it in from nothing.</summary>
    public void ShowHiddenSpecialObjects()
    {
        if (_objectToDisableIfBlocked == null) return;
        _objectToDisableIfBlocked.SetActive(true);
        _objectToDisableIfBlocked.Transform.ScaleIn(null, SpecialObjectScaleTime, CurveType.OUT_BACK);
    }

    public void HideObjectIfBlocked() => _objectToDisableIfBlocked?.SetActive(false);
}
