using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The resident doll of a room asks now and then for her own prop (the one whose use names her as its owner): a
/// first time a few seconds after the room opens, then each time a while after her last request was served. She
/// asks for one thing at a time.
/// </summary>
public class PropRequestManager : Behaviour, IPropRequestManager
{
    public const float FirstRequestDelay = 5f;
    public const string NoOwnedPropLog = "No prop of this room belongs to ";

    public float _requestCooldown { get; set; } = 40f;
    public float _timeSinceLastRequest { get; private set; }
    public float _requestChanceOnStart { get; set; } = 1f;
    public List<PropView> _propList { get; set; } = [];
    public CharacterBuildingBehaviour? _buildingMainCharacter { get; private set; }

    /// <summary>How many requests were handed to the resident.</summary>
    public int Requests { get; private set; }

    private bool _warnedNoProp;

    void IPropRequestManager.SetMainCharacter(IInteriorResident character)
    {
        if (character is CharacterBuildingBehaviour behaviour) SetMainCharacter(behaviour);
        else Log.Error("The room's resident is not a character of the room: no prop requests", this);
    }

    public void SetMainCharacter(CharacterBuildingBehaviour character)
    {
        ArgumentNullException.ThrowIfNull(character);
        _buildingMainCharacter = character;
        _timeSinceLastRequest = 0f;
        // A sure first request draws no random number.
        if (_requestChanceOnStart >= 1f || Rng.Value <= _requestChanceOnStart) StartSequence(FirstRequest());
    }

    private IEnumerator FirstRequest()
    {
        yield return Wait.Seconds(FirstRequestDelay);
        CreateRequest();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var resident = _buildingMainCharacter;
        if (resident == null || resident.HasPropRequest()) return;
        _timeSinceLastRequest += Time.DeltaTime;
        if (_timeSinceLastRequest > _requestCooldown) CreateRequest();
    }

    /// <summary>Asks the resident for her own prop, unless she is asking for one already.</summary>
    public void CreateRequest()
    {
        var resident = _buildingMainCharacter;
        if (resident == null) return;
        _timeSinceLastRequest = 0f;
        if (resident.HasPropRequest()) return;
        var prop = OwnedProp(resident);
        if (prop == null)
        {
            if (!_warnedNoProp) Log.Warning(NoOwnedPropLog + (resident.CharacterView?.Info?.ID ?? resident.SceneObject.Name), this);
            _warnedNoProp = true;
            return;
        }
        resident.SetPropRequest(prop);
        if (resident.HasPropRequest()) Requests++;
    }

    /// <summary>The first prop of the list the resident owns, or the copy that came back in place of one used up.</summary>
    private PropView? OwnedProp(CharacterBuildingBehaviour resident)
    {
        var id = resident.CharacterView?.Info?.ID;
        if (id == null) return null;
        foreach (var listed in _propList)
        {
            if (listed == null || !Owns(listed, id)) continue;
            var prop = listed;
            while (prop != null && !prop.SceneObject.ActiveInHierarchy && prop.SceneObject.GetComponent<RespawnOnOriginEffector>()?.Copy is { } copy)
                prop = copy;
            return prop;
        }
        return null;
    }

    private static bool Owns(PropView prop, string id)
    {
        foreach (var entry in prop.Interactions)
            if (entry.SkillOwner != null && string.Equals(entry.SkillOwner.ID, id, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>Marks an object that asks for props; it has no behaviour of its own.</summary>
public sealed class PropRequester : Behaviour
{
}
