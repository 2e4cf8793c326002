using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Switchback.Engine;

/// <summary>
/// Fills the solver's pool of spare contact records up front. The solver reuses the records of ended
/// contacts but makes a new one whenever more shapes meet at once than ever before, which on a ride
/// happens well after the start (a landing on several terrain segments, the driver's parts), so the frame
/// that sets a new high allocated. The pool is the solver's own: a record from it starts exactly as a new
/// one (the solver resets every field it reads when it takes one).
/// </summary>
internal static class SolverContacts
{
    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern Contact NewContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    static extern ref ContactListHead PoolOf(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    static extern void SetNext(Contact contact, Contact next);

    /// <summary>Puts <paramref name="count"/> spare records into the pool of <paramref name="world"/>'s solver.</summary>
    internal static void Reserve(World world, int count)
    {
        var pool = PoolOf(world.ContactManager);
        for (int i = 0; i < count; i++)
        {
            var c = NewContact(null, 0, null, 0);
            // The solver's own push: the pool is a list threaded through Next, ending at its head.
            SetNext(c, pool.Next);
            SetNext(pool, c);
        }
    }

    /// <summary>Spare records in the pool (tests).</summary>
    internal static int Spare(World world)
    {
        var pool = PoolOf(world.ContactManager);
        int n = 0;
        for (var c = pool.Next; c != pool; c = c.Next) n++;
        return n;
    }
}
