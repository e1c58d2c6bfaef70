/*
 * Builds the parental gate's object tree in code and hands its pieces to the ParentalControl on
 * the root, which also receives the button clicks. Build makes the popup frame first, then the
 * back button, the question with its answer box, and the number pad, all under the panel content.
 * DigitKey and Text make the repeated pieces and put them on the root's layer. Template wraps
 * Build as a prefab.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The parental gate's template: the question on the left, the answer box under it, the pad on the right.</summary>
public static class ParentalGateLayout
{
    public const string TemplateName = "ParentalGate";
    public static readonly Color Plum = Color.FromHex("#4B2A5C");

    /// <summary>Pad columns and rows (world units inside the panel).</summary>
    private static readonly float[] Columns = [0.9f, 2.0f, 3.1f];
    /// <summary>
    /// Both axes step by 1.1. The first three rows hold 1 to 9, the last one holds clear, 0 and
    /// confirm.
    /// </summary>
    private static readonly float[] Rows = [1.55f, 0.45f, -0.65f, -1.75f];

    public static Prefab Template() => new(TemplateName, Build);

    public static SceneObject Build(Transform? parent)
    {
        var root = PopupLayout.Root(TemplateName, parent, out var content);
        var gate = root.AddComponent<ParentalControl>();
        PopupLayout.Dress(gate, content, new Vector2(8.2f, 5.6f));
        var layer = root.Layer;

        var back = ButtonBuilder.Make("Back", content, "ui/back", new Vector3(-3.5f, 2.2f, -0.1f), sortingOrder: 3);
        back.OnClick.AddPersistentListener(gate.CallbackClose);
        gate.BackButton = back;

        var operation = new SceneObject("Operation", content) { Layer = layer };
        operation.Transform.LocalPosition = new Vector3(-1.7f, 0f, -0.1f);
        gate.Operation = operation.Transform;
        gate.OperationText = Text("Question", operation.Transform, new Vector3(0, 1.05f, 0), 0.8f, layer);

        var box = new SceneObject("Answer Box", operation.Transform) { Layer = layer };
        box.Transform.LocalPosition = new Vector3(0, -1.2f, 0);
        var boxArt = box.AddComponent<SpriteRenderer>();
        boxArt.Sprite = Sprites.Get("ui/answer_box");
        boxArt.SortingLayer = GameSortingLayers.UI;
        boxArt.SortingOrder = 2;
        gate.ResultText = Text("Answer", box.Transform, new Vector3(0, 0, -0.01f), 0.8f, layer);

        var numbers = new List<Transform>();
        // Fills the pad left to right from the top: digit 6 gives column 5 % 3 = 2 and row 5 / 3 =
        // 1, so it sits at (3.1, 0.45).
        for (var digit = 1; digit <= 9; digit++)
            numbers.Add(DigitKey(content, digit, new Vector3(Columns[(digit - 1) % 3], Rows[(digit - 1) / 3], -0.1f), layer));
        // Zero is added last, so Numbers holds digits 1 to 9 at index digit - 1 and 0 at index 9.
        numbers.Add(DigitKey(content, 0, new Vector3(Columns[1], Rows[3], -0.1f), layer));
        gate.Numbers = numbers.ToArray();

        var reset = ButtonBuilder.Make("Clear", content, "ui/key_clear", new Vector3(Columns[0], Rows[3], -0.1f), sortingOrder: 3);
        reset.OnClick.AddPersistentListener(gate.CallbackRestart);
        // Relies on the button's art being the first child of its ButtonParent.
        gate.ResetButton = reset.ButtonParent!.GetChild(0).GetComponent<SpriteRenderer>();
        var ok = ButtonBuilder.Make("Confirm", content, "ui/key_ok", new Vector3(Columns[2], Rows[3], -0.1f), sortingOrder: 3);
        ok.OnClick.AddPersistentListener(gate.CallbackCheck);
        gate.OkeyButton = ok.ButtonParent!.GetChild(0).GetComponent<SpriteRenderer>();
        return root;
    }

    private static Transform DigitKey(Transform parent, int digit, Vector3 position, int layer)
    {
        var key = new SceneObject("Digit " + digit, parent) { Layer = layer };
        key.Transform.LocalPosition = position;
        key.Transform.LocalScale = new Vector3(ParentalControl.DigitScale, ParentalControl.DigitScale, 1f);
        var art = key.AddComponent<SpriteRenderer>();
        art.Sprite = Sprites.Get("ui/key");
        art.SortingLayer = GameSortingLayers.UI;
        art.SortingOrder = 3;
        var size = art.Sprite?.WorldSize ?? new Vector2(3f);
        // The collider size is local and shrinks or grows with the key, so the minimum is divided
        // by the key's scale: at a scale of 0.5 it doubles. Max works per axis, so larger art
        // keeps its own size.
        key.AddComponent<BoxCollider2D>().Size = Vector2.Max(size, new Vector2(ButtonBuilder.MinTouchSize / ParentalControl.DigitScale));
        var label = Text("Label", key.Transform, new Vector3(0, 0.1f, -0.01f), 2.0f, layer);
        label.Text = digit.ToString();
        label.SortingOrder = 4;
        // Added after the scale and label text are set, because the component reads both only
        // once; an empty label would leave the key without a digit.
        key.AddComponent<ParentalControlButton>();
        return key.Transform;
    }

    private static TextRenderer Text(string name, Transform parent, Vector3 position, float size, int layer)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = position;
        var text = obj.AddComponent<TextRenderer>();
        text.FontSize = size;
        text.Color = Plum;
        text.SortingLayer = GameSortingLayers.UI;
        text.SortingOrder = 3;
        return text;
    }
}
