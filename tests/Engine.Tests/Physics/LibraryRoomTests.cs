using System.Reflection;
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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Jitter2.Dynamics.Arbiter> Contacts(Jitter2.Dynamics.RigidBody body);

    private static int SparePairs(Jitter2.World world) =>
        ((Stack<Jitter2.Dynamics.Arbiter>)typeof(Jitter2.World).GetField("arbiterPool", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(world)!).Count;

    [Fact]
    public void The_library_is_the_release_its_books_were_reached_for_and_every_book_is_found()
    {
        Assert.True(JitterRelease.IsPinned(JitterRelease.InUse),
            $"Jitter2 {JitterRelease.InUse} is not {JitterRelease.Pinned}: LibraryRoom and PairTableTrim reach its private " +
            "members by name; check each against this release, then move the pin");
        using var world = new Jitter2.World();
        LibraryRoom.ForWorld(world);
        var body = world.CreateRigidBody();
        LibraryRoom.ForBody(body);
        Assert.Empty(LibraryRoom.missed);
        // the room is really there: pairs ready in the pool, a body's contact set sized ahead
        Assert.True(SparePairs(world) >= 1024, $"{SparePairs(world)} spare pairs");
        Assert.True(Contacts(body).EnsureCapacity(0) >= 8);
    }

    [Theory]
    [InlineData("2.13.1+4f0c2d1")]
    [InlineData("2.14.0")]
    [InlineData(null)]
    public void Another_release_is_left_as_the_library_makes_it(string? release)
    {
        using var world = new Jitter2.World();
        int before = SparePairs(world);
        LibraryRoom.ForWorld(world, release);
        Assert.Equal(before, SparePairs(world));
        Assert.True(before < 1024);
    }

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
