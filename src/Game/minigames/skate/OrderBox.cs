using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>The row of arrow orders of a trick area. Not built yet: every operation logs an error.</summary>
public class OrderBox : Behaviour
{
    public GameEvent OnCompleteBox { get; } = new();

    public void Prepare(int quantityOrders, List<TriggerSkillArea.SideDirectionData> orders) =>
        Log.Error("<color=orange>OrderBox</color>: Prepare is not built yet", this);

    public bool Check(TriggerSkillArea.SideDirectionData swiped)
    {
        Log.Error("<color=orange>OrderBox</color>: Check is not built yet", this);
        return false;
    }

    public void Wrong() => Log.Error("<color=orange>OrderBox</color>: Wrong is not built yet", this);

    public IEnumerator ShowNextRoutine()
    {
        Log.Error("<color=orange>OrderBox</color>: ShowNextRoutine is not built yet", this);
        yield break;
    }

    public void HideAll() => Log.Error("<color=orange>OrderBox</color>: HideAll is not built yet", this);
}

/// <summary>One arrow slot of an order box. Not built yet.</summary>
public class Order : Behaviour
{
}

/// <summary>The sprite shown for one order.</summary>
public readonly record struct SpriteOrder(
    InputController.DraggedDirection _vertical, InputController.DragHorizontalDirection _horizontal, Sprite? _sprite);
