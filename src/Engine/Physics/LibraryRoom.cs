using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace StorageRunner.Engine;

/// <summary>
/// Room made ahead in the physics library's own books, so what it keeps when shapes first touch is taken from
/// room made while a level is built, not in play: a body starts with empty contact and connection sets that
/// grow at its first contacts (112 B each time the stick reached a new piece of track).
/// </summary>
internal static class LibraryRoom
{
    // a piece of track under the stick, its cable and a few thrown shards; more grows as before
    private const int ContactsPerBody = 8;
    private const int ConnectionsPerBody = 4;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<Jitter2.Dynamics.RigidBody> Connections(Jitter2.Dynamics.RigidBody body);

    /// <summary>Gives a new body room for its first contacts.</summary>
    public static void ForBody(Jitter2.Dynamics.RigidBody body)
    {
        Contacts(body).EnsureCapacity(ContactsPerBody);
        var connections = Connections(body);
        if (connections.Capacity < ConnectionsPerBody) connections.Capacity = ConnectionsPerBody;
    }
}
