using System.Runtime.CompilerServices;

namespace StorageRunner.Tests.Physics;

/// <summary>
/// The physics library's private books are reached by name; a release that renames one or changes its kind must
/// leave the game running without the room made ahead, so what the runtime throws then is what the guard takes.
/// </summary>
public class LibraryRoomTests
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NoSuchBook")]
    private static extern ref HashSet<int> Missing(Jitter2.Dynamics.RigidBody body);

    // the real name, of another kind than the library's
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref List<string> OtherKind(Jitter2.Dynamics.RigidBody body);

    public static TheoryData<string> Reaches() => new() { "missing", "other kind" };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_private_member_of_another_shape_fails_in_a_way_the_guard_takes(string reach)
    {
        using var world = new Jitter2.World();
        var body = world.CreateRigidBody();
        var ex = Record.Exception(() =>
        {
            if (reach == "missing") Missing(body).Clear();
            else OtherKind(body).Clear();
        });
        Assert.NotNull(ex);
        Assert.True(LibraryRoom.IsOtherShape(ex), ex.GetType().Name);

        // and the room itself is made on this release without a fault
        LibraryRoom.ForWorld(world);
        LibraryRoom.ForBody(world.CreateRigidBody());
    }
}
