using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Fashion;

/// <summary>The base of the stations: whether it reacts, and the type and colour it offers.</summary>
public class Element : Behaviour
{
    public bool IsOn { get; set; } = true;
    public ClothType ClothType { get; set; } = ClothType.NONE;
    public ClothColorType ClothColor { get; set; } = ClothColorType.NONE;

    public bool GetEnabled => IsOn;
    public ClothType GetClothType => ClothType;
    public ClothColorType GetClothColor => ClothColor;
    public void SetEnable(bool on) => IsOn = on;
}

/// <summary>
/// A sewing machine: pressed while waiting, it sews one undyed garment in three seconds (a clock shows the time
/// left); the garment waits on the machine until it is taken away.
/// </summary>
public sealed class SewingMachine : Element
{
    public const float BobHeight = 0.872f;
    public const float BobTime = 1.5f;

    private ManagementStep _currentStep = ManagementStep.WAITING;
    private Cloth? _relatedCloth;
    private AudioSource? _sewingMachineSource;
    private Action? _release;

    /// <summary>Makes the garment under a parent.</summary>
    public Prefab? ClothTemplate { get; set; }
    public float TimeToCreate { get; set; } = 3f;
    /// <summary>Where the garment is made and waits.</summary>
    public Transform? ClothContent { get; set; }
    public DelayMachine? Watch { get; set; }
    /// <summary>Not read.</summary>
    public FashionController? Controller { get; set; }
    public ParticleSystem[] Particles { get; set; } = [];

    public ManagementStep CurrentStep => _currentStep;
    public Cloth? RelatedCloth => _relatedCloth;

    protected override void OnCreate() => _release = Release;

    protected override void OnStart()
    {
        if (ClothContent != null)
            CodeAnimation.Animate(ClothContent, BobTime, CodeAnimation.CurveType.IN_OUT_QUAD, y: BobHeight, loop: true, loopType: LoopType.Yoyo);
    }

    protected override void OnPointerDown() => Press();

    /// <summary>A press on the machine: it starts a garment only when on and waiting.</summary>
    public void Press()
    {
        if (!IsOn || _currentStep != ManagementStep.WAITING) return;
        _currentStep = ManagementStep.CREATING;
        StartSequence(CreatingStep());
    }

    public IEnumerator CreatingStep()
    {
        var audio = AudioManager.Get;
        if (_sewingMachineSource == null) _sewingMachineSource = audio?.FashionSounds.SewingMachineWorking.PlayAndGetSource();
        else _sewingMachineSource.Play();
        foreach (var p in Particles) p.Play();
        Log.Info("Creating cloth", this);
        if (Watch != null) yield return Watch.StartSequence(Watch.ChangeWatch(TimeToCreate));
        else yield return Wait.Seconds(TimeToCreate);
        _sewingMachineSource?.Stop();
        if (ClothTemplate == null || ClothContent == null)
        {
            Log.Error("<color=orange>SewingMachine</color>: no garment template or place to make it", this);
            _currentStep = ManagementStep.WAITING;
            yield break;
        }
        var cloth = ClothTemplate.Instantiate(ClothContent).GetComponent<Cloth>()!;
        cloth.Transform.LocalPosition = Vector3.Zero;
        cloth.SetNewParent(ClothContent);
        _relatedCloth = cloth;
        _currentStep = ManagementStep.CREATED;
        cloth.OnChangeParent.AddListener(_release!);
        foreach (var p in Particles) p.Stop();
    }

    /// <summary>The garment left the machine: it can sew again.</summary>
    public void Release()
    {
        _relatedCloth = null;
        _currentStep = ManagementStep.WAITING;
    }
}

/// <summary>The clock over a sewing machine: a radial fill that empties as the garment is made.</summary>
public sealed class DelayMachine : Behaviour
{
    public SceneObject? WatchObject { get; set; }
    public UIImage? RadialMask { get; set; }

    public IEnumerator ChangeWatch(float time)
    {
        WatchObject?.SetActive(true);
        RadialMask?.SceneObject.SetActive(true);
        var t = 0f;
        while (t < time)
        {
            t += Time.DeltaTime;
            if (RadialMask != null) RadialMask.FillAmount = Math.Clamp((time - t) / time, 0f, 1f);
            yield return null;
        }
        WatchObject?.SetActive(false);
        RadialMask?.SceneObject.SetActive(false);
    }
}

/// <summary>
/// A shoe or bag on a shelf; the station is itself the draggable item. Used up by a client it shrinks away,
/// returns to its place and grows back, so the shelf never runs out.
/// </summary>
public class ShelfItem : Element
{
    public const float ScaleTime = 0.2f;
    public const float AwayTime = 1f;

    private Vector2 _localPos;
    private Transform? _initParent;
    private Action? _reset;

    public Cloth? Cloth { get; set; }
    public bool Resetting { get; private set; }

    protected override void OnStart()
    {
        Cloth ??= GetComponent<Cloth>();
        if (Cloth == null)
        {
            Log.Error($"<color=orange>{GetType().Name}</color>: no item on the station {SceneObject.Name}", this);
            return;
        }
        Cloth.ClothType = ClothType;
        Cloth.ClothColorType = ClothColor;
        _initParent = Transform.Parent;
        var p = Transform.LocalPosition;
        _localPos = new Vector2(p.X, p.Y);
        Cloth.SetInitPosition(_localPos);
        _reset = ResetElement;
        Cloth.OnUsedUp.AddListener(_reset);
    }

    public void ResetElement() => StartSequence(ResetElementRoutine());

    public IEnumerator ResetElementRoutine()
    {
        Resetting = true;
        var away = Transform.Scale(Vector3.Zero, ScaleTime, CodeAnimation.CurveType.LINEAR);
        yield return Wait.Seconds(ScaleTime);
        CodeAnimation.Stop(away);
        if (Cloth != null)
        {
            Cloth.StopGoingHome();
            Cloth.SetNewParent(_initParent);
            Cloth.SetInitPosition(_localPos);
        }
        Transform.LocalPosition = new Vector3(_localPos, 0f);
        yield return Wait.Seconds(AwayTime);
        Transform.Scale(Vector3.One, ScaleTime, CodeAnimation.CurveType.LINEAR);
        yield return Wait.Seconds(ScaleTime);
        Resetting = false;
    }
}

public sealed class Bag : ShelfItem;

public sealed class Boots : ShelfItem;

/// <summary>A colour button of the palette.</summary>
public sealed class ColorCloth : Element
{
    public AppDefaultButton? Button { get; set; }
    public ClothColorType Color { get => ClothColor; set => ClothColor = value; }
    public AppDefaultButton? GetButton => Button;
    public ClothColorType GetColor => Color;
}

/// <summary>A group of stations, switched on per level from the start of the group.</summary>
public class Management : Behaviour
{
    public Element[] Elements { get; set; } = [];

    /// <summary>Switches on the first <paramref name="quantityElements"/> stations; the others keep their state.</summary>
    public virtual void SetElementsEnabled(int quantityElements)
    {
        if (quantityElements > Elements.Length)
            throw new InvalidOperationException($"{SceneObject.Name}: {quantityElements} stations asked for, the group has {Elements.Length}");
        for (var i = 0; i < quantityElements; i++) Elements[i].SceneObject.SetActive(true);
    }

    public virtual void DisableElements()
    {
        foreach (var e in Elements) e.SceneObject.SetActive(false);
    }

    /// <summary>The first station of a type, or null.</summary>
    public SceneObject? GetElementByEnum(ClothType type)
    {
        foreach (var e in Elements)
            if (e.ClothType == type) return e.SceneObject;
        return null;
    }

    /// <summary>Offers the type of every switched-on station, in group order.</summary>
    public void SetClothType(FashionController controller)
    {
        foreach (var e in Elements)
            if (e.SceneObject.ActiveSelf) controller.AddEnableCloth(e.ClothType);
    }

    /// <summary>Offers the colour of every switched-on station, in group order.</summary>
    public void SetColor(FashionController controller)
    {
        foreach (var e in Elements)
            if (e.SceneObject.ActiveSelf) controller.AddEnableColorCloth(e.ClothColor);
    }
}

public sealed class SewingManager : Management;

public sealed class BootsManager : Management;

public sealed class BagsManager : Management;

/// <summary>The palette of colour buttons: its box grows with the buttons on, each count has its own layout.</summary>
public sealed class ColorManagement : Management
{
    public const float ShowTime = 0.35f;

    private QuovAnimation? _contentAnimation;

    public PositionsData[] Positions { get; set; } = [];
    /// <summary>The palette's box, drawn sliced at the width the buttons need.</summary>
    public SpriteRenderer? Box { get; set; }
    public Transform? Content { get; set; }
    public float MinBoxSize { get; set; } = 0.5851352f;
    public float MaxBoxSize { get; set; } = 3.22f;

    public GameEvent<ClothColorType> OnColorPressed { get; } = new();

    /// <summary>The box width for a number of buttons: 1 button the smallest, 5 or more the largest.</summary>
    public static float BoxWidth(int buttons, float min, float max) =>
        min + Math.Clamp((buttons - 1) * 0.25f, 0f, 1f) * (max - min);

    public override void SetElementsEnabled(int quantityElements)
    {
        base.SetElementsEnabled(quantityElements);
        UpdateBoxSize(quantityElements);
        UpdateElementsPositions(quantityElements);
        foreach (var e in Elements)
        {
            if (e is not ColorCloth button || button.Button == null) continue;
            var color = button.Color;
            button.Button.OnClick.AddListener(() => SetColor(color));
        }
    }

    public void UpdateBoxSize(int n)
    {
        if (Box == null) return;
        Box.Size = new Vector2(BoxWidth(n, MinBoxSize, MaxBoxSize), Box.Size.Y);
    }

    public void UpdateElementsPositions(int n)
    {
        var layout = PositionsData.For(Positions, n)
                     ?? throw new InvalidOperationException($"{SceneObject.Name}: no layout for {n} colour buttons");
        for (var i = 0; i < n; i++) Elements[i].Transform.LocalPosition = new Vector3(layout.Poses[i], 0f);
    }

    public void SetColor(ClothColorType color) => OnColorPressed.Invoke(color);

    public void ShowContent()
    {
        CodeAnimation.Stop(_contentAnimation);
        _contentAnimation = Content?.Scale(Vector3.One, ShowTime, CodeAnimation.CurveType.OUT_QUAD);
    }

    public void HideContent()
    {
        CodeAnimation.Stop(_contentAnimation);
        _contentAnimation = Content?.Scale(Vector3.Zero, ShowTime, CodeAnimation.CurveType.IN_QUAD);
    }
}

/// <summary>
/// The dyeing cabin: takes one garment at a time (shoes and bags go home), shows the palette while it holds one and
/// dyes it in the colour tapped; taken away, the garment leaves the cabin for good.
/// </summary>
public sealed class DressCabine : Behaviour, IClothWorker
{
    private bool _empty = true;
    private Cloth? _currentCloth;
    private AudioSource? _sourceMachine;
    private Action? _removeCloth;
    private Action<ClothColorType>? _applyColor;

    public Transform? ClothContent { get; set; }
    public ColorManagement? ColorManagement { get; set; }
    public SceneObject? ContentOptions { get; set; }
    public ParticleSystem[] Particles { get; set; } = [];

    public bool IsEnable => _empty;
    public Cloth? CurrentCloth => _currentCloth;

    protected override void OnCreate()
    {
        _removeCloth = RemoveCloth;
        _applyColor = ApplyColor;
    }

    protected override void OnStart() => ColorManagement?.OnColorPressed.AddListener(_applyColor!);

    protected override void OnDestroy() => ColorManagement?.OnColorPressed.RemoveListener(_applyColor!);

    public void DoJob(Cloth cloth)
    {
        if (!_empty || cloth == null || !ClothTypes.IsGarment(cloth.ClothType)) return;
        var audio = AudioManager.Get;
        if (_sourceMachine == null) _sourceMachine = audio?.FashionSounds.ColorMachineWorking.PlayAndGetSource();
        else _sourceMachine.Play();
        _currentCloth = cloth;
        cloth.SetNewParent(ClothContent);
        cloth.Transform.LocalPosition = Vector3.Zero;
        cloth.OnChangeParent.RemoveAllListeners();
        ClothAdded();
        cloth.OnChangeParent.AddListener(_removeCloth!);
    }

    public void ClothAdded()
    {
        _empty = false;
        ColorManagement?.ShowContent();
        ContentOptions?.SetActive(true);
        foreach (var p in Particles) p.Play();
    }

    public void ApplyColor(ClothColorType color)
    {
        if (_currentCloth == null) return;
        AudioManager.Get?.FashionSounds.Squeeze.Play();
        _currentCloth.ChangeClothColor(color);
        foreach (var p in Particles) p.Play();
    }

    /// <summary>The garment left the cabin (to a client): the cabin is free again and the garment goes away.</summary>
    public void RemoveCloth()
    {
        _sourceMachine?.Stop();
        ClothRemoved();
        _currentCloth = null;
    }

    public void ClothRemoved()
    {
        _empty = true;
        ColorManagement?.HideContent();
        ContentOptions?.SetActive(false);
        if (_currentCloth != null) SceneObject.Destroy(_currentCloth.SceneObject);
    }
}
