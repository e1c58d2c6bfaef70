/*
 * Checks the skeleton JSON parser from both sides: malformed input must fail with the exact file
 * and item, and valid input must give usable data. Rig assembles a small valid document in which a
 * test replaces only the sections it cares about. The Broken table feeds such documents, plus a
 * few raw ones, to a single theory. The other tests parse the documented example, a minimal rig
 * and an animation with repeated events.
 */
namespace Glimmet.Engine.Tests.Skeletal;

public class SkeletonFormatTests
{
    /// <summary>
    /// These three defaults depend on one another: the slot hangs on the arm bone and shows
    /// attachment a, which the default skin defines for that slot. Renaming anything in one means
    /// changing the others, or the cases built on them would fail at a different item.
    /// </summary>
    private const string Bones = """[{"name":"root"},{"name":"arm","parent":"root"}]""";
    private const string Slots = """[{"name":"arm","bone":"arm","attachment":"a"}]""";
    private const string Skins = """{"default":{"arm":{"a":{"sprite":"x/a","width":1,"height":1}}}}""";

    /// <summary>
    /// A null section falls back to its default. Arguments are spliced in as raw JSON without
    /// escaping, so each must be a complete JSON value. With two dollar signs only double braces
    /// interpolate, which leaves single braces as JSON.
    /// </summary>
    private static string Rig(string? bones = null, string? slots = null, string? skins = null, string animations = "{}",
        string events = """{"hit":{}}""") =>
        $$"""{"bones":{{bones ?? Bones}},"slots":{{slots ?? Slots}},"skins":{{skins ?? Skins}},"events":{{events}},"animations":{{animations}}}""";

    /// <summary>
    /// Pairs a document with the item path its error must carry. Named things appear by name, as in
    /// bones.root.x, and timeline keys by position: times 1 then 0.5 go backwards, so the second
    /// key is blamed as rotate[1].time. An unknown bone field is reported by index, as in
    /// bones[0].rotaton, and a missing height blames the whole attachment. JSON that breaks off has
    /// no item, so its line is given instead. Cases that leave out the arm bone also empty slots
    /// and skins, so that no dangling reference can be reported in place of the intended error.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{"bones": [""", "line 1" },
        { """{"slots": []}""", "root" },
        { """{"bones": [], "slots": []}""", "bones" },
        { Rig(bones: """[{"name":"arm","parent":"root"},{"name":"root"}]"""), "bones.arm.parent" },
        { Rig(bones: """[{"name":"root"},{"name":"root"}]"""), "bones.root" },
        { Rig(bones: """[{"name":"root","x":"1"}]""", slots: "[]", skins: "{}"), "bones.root.x" },
        { Rig(bones: """[{"name":"root","rotaton":5}]""", slots: "[]", skins: "{}"), "bones[0].rotaton" },
        { Rig(slots: """[{"name":"arm","bone":"leg"}]"""), "slots.arm.bone" },
        { Rig(slots: """[{"name":"arm","bone":"arm","color":"FF00FF"}]"""), "slots.arm.color" },
        { Rig(slots: """[{"name":"arm","bone":"arm","attachment":"b"}]"""), "slots.arm.attachment" },
        { Rig(skins: """{"default":{"arm":{"a":{"sprite":"x/a","width":1}}}}"""), "skins.default.arm.a" },
        { Rig(skins: """{"default":{"leg":{}}}"""), "skins.default.leg" },
        { Rig(animations: """{"go":{"bones":{"leg":{"rotate":[]}}}}"""), "animations.go.bones.leg" },
        { Rig(animations: """{"go":{"bones":{"arm":{"rotate":[{"time":1},{"time":0.5}]}}}}"""), "animations.go.bones.arm.rotate[1].time" },
        { Rig(animations: """{"go":{"bones":{"arm":{"rotate":[{"time":-1}]}}}}"""), "animations.go.bones.arm.rotate[0].time" },
        { Rig(animations: """{"go":{"bones":{"arm":{"rotate":[{"time":0,"curve":"bouncy"}]}}}}"""), "animations.go.bones.arm.rotate[0].curve" },
        { Rig(animations: """{"go":{"bones":{"arm":{"scale":[{"time":0,"curve":[2,0,0.5,1]}]}}}}"""), "animations.go.bones.arm.scale[0].curve" },
        { Rig(animations: """{"go":{"bones":{"arm":{"spin":[]}}}}"""), "animations.go.bones.arm.spin" },
        { Rig(animations: """{"go":{"slots":{"arm":{"attachment":[{"time":0,"name":"zz"}]}}}}"""), "animations.go.slots.arm.attachment[0].name" },
        { Rig(animations: """{"go":{"slots":{"arm":{"color":[{"time":0}]}}}}"""), "animations.go.slots.arm.color[0]" },
        { Rig(animations: """{"go":{"drawOrder":[{"time":0,"order":[]}]}}"""), "animations.go.drawOrder[0].order" },
        { Rig(animations: """{"go":{"events":[{"time":0,"name":"boom"}]}}"""), "animations.go.events[0].name" },
        { Rig(animations: """{"go":{"events":[{"time":0,"name":"hit","int":1.5}]}}"""), "animations.go.events[0].int" },
        { Rig(animations: """{"go":{},"go":{}}"""), "animations.go" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void MalformedData_NamesTheFileAndTheItem(string json, string item)
    {
        // The second argument is the name to report: it must come back in File and begin the
        // message, followed by the item and then the detail.
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonData.Parse(json, "rigs/broken.json"));
        Assert.Equal("rigs/broken.json", e.File);
        Assert.Equal(item, e.Item);
        Assert.StartsWith($"rigs/broken.json: {item}: ", e.Message);
    }

    [Fact]
    public void DocumentedExample_Parses()
    {
        var doc = File.ReadAllText(Path.Combine(SkeletalTestRig.RepoRoot(), "docs", "skeleton-format.md"));
        // The inner search finds the Example heading first, so JSON blocks earlier in the document
        // are passed over. Adding 7 skips the opening fence with its json tag, and the slice below
        // ends at the next fence. Renaming that heading in the docs breaks this test.
        int start = doc.IndexOf("```json", doc.IndexOf("## Example", StringComparison.Ordinal), StringComparison.Ordinal) + 7;
        var d = SkeletonData.Parse(doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)], "example");
        Assert.Equal(2f, d.Duration("idle"));
        var s = new Skeleton(d);
        Assert.True(s.SetSkin("doll2"));
        s.UpdateWorldTransform();
        // The sprite is looked for in the draw list, so this covers skin choice and drawing as
        // well as parsing.
        Assert.Contains(s.DrawList.AsSpan().ToArray(), i => i.Sprite == "characters/doll/head_b");
    }

    [Fact]
    public void MinimalRig_Parses_AndMissingFileFailsClearly()
    {
        var d = SkeletonData.Parse(Rig(animations: """{"go":{"events":[{"time":0.25,"name":"hit"}]}}"""), "mini");
        // The animation has no bone or slot timelines, so its length comes from the event key at
        // 0.25 s alone.
        Assert.Equal(0.25f, d.Duration("go"));
        Assert.Equal(["default"], d.Skins.Select(s => s.Name));

        // The GUID keeps the name from matching a real file. Load must report the absence as a
        // format exception carrying the path, not as a plain file error.
        var missing = Path.Combine(Path.GetTempPath(), "no_such_rig_" + Guid.NewGuid().ToString("N") + ".json");
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonData.Load(missing));
        Assert.Equal(missing, e.File);
    }

    [Fact]
    public void An_animation_counts_its_event_keys_by_name()
    {
        // Both events are declared because a key that names an undeclared event is rejected.
        // Counting a name the animation lacks gives 0 rather than an error.
        var d = SkeletonData.Parse(Rig(events: """{"hit":{},"beat":{}}""",
            animations: """{"go":{"events":[{"time":0,"name":"beat"},{"time":0.2,"name":"hit"},{"time":0.4,"name":"beat"}]}}"""), "mini");
        var go = d.FindAnimation("go")!;
        Assert.Equal(2, go.CountEvents("beat"));
        Assert.Equal(1, go.CountEvents("hit"));
        Assert.Equal(0, go.CountEvents("emoji"));
    }
}
