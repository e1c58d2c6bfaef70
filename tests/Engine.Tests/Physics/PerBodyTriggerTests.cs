/*
 * Covers a body that carries two capsules inside one trigger zone and swaps which of them is
 * enabled. With TriggerContactsPerBody off, a swap ends one contact and starts another; with it
 * on, the contact belongs to the body and lasts while any of its colliders touches. Skater builds
 * the scene, and the tests then toggle the capsules and read Events.
 */
using System.Numerics;

namespace Glimmet.Engine.Tests.PhysicsTests;

public sealed class PerBodyTriggerTests : PhysicsFixture
{
    /// <summary>A body with two capsules (one enabled) inside a zone; the capsules are swapped twice.</summary>
    private (CapsuleCollider stand, CapsuleCollider crouch, Rigidbody3D body) Skater(bool perBody)
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.IsTrigger = true;
        // Only the zone records, so the expected lists show its side alone.
        Record(zone);
        var obj = At("skater", new Vector3(0, -1, 0));
        var body = obj.AddComponent<Rigidbody3D>();
        body.UseGravity = false;
        body.TriggerContactsPerBody = perBody;
        var stand = obj.AddComponent<CapsuleCollider>();
        stand.Height = 1.3f;
        stand.Radius = 0.3f;
        var crouch = obj.AddComponent<CapsuleCollider>();
        crouch.Height = 0.7f;
        crouch.Radius = 0.3f;
        crouch.Enabled = false;
        return (stand, crouch, body);
    }

    [Theory]
    [InlineData(false, new[] { "zone:enter:skater", "zone:exit:skater", "zone:enter:skater", "zone:exit:skater", "zone:enter:skater" })]
    [InlineData(true, new[] { "zone:enter:skater" })]
    public void Swapping_a_bodys_colliders_inside_a_trigger_raises_exit_and_enter_only_when_contacts_are_per_collider(bool perBody, string[] expected)
    {
        var (stand, crouch, _) = Skater(perBody);
        Steps(1);
        for (var i = 0; i < 2; i++)
        {
            // Both flags change before the next step, so the simulation never sees the body
            // without an enabled collider. Two swaps give two exit and enter pairs per collider.
            crouch.Enabled = !crouch.Enabled;
            stand.Enabled = !stand.Enabled;
            Steps(2);
        }
        Assert.Equal(expected, Events.Where(e => !e.Contains(":stay:")));
    }

    [Fact]
    public void A_per_body_contact_ends_once_when_the_last_collider_leaves_and_both_colliders_touching_count_once()
    {
        var (stand, crouch, body) = Skater(perBody: true);
        crouch.Enabled = true;
        Steps(2);
        // Two colliders over two steps still give one enter and one stay.
        Assert.Equal(new[] { "zone:enter:skater", "zone:stay:skater" }, Events);
        Events.Clear();
        stand.Enabled = false;
        Steps(1);
        Assert.Equal(new[] { "zone:stay:skater" }, Events);
        Events.Clear();
        body.Transform.Position = new Vector3(10, 0, 0);
        Steps(1);
        Assert.Equal(new[] { "zone:exit:skater" }, Events);
    }
}
