/*
 * Works out by reflection which loop and contact methods a behaviour type overrides, and keeps the
 * answer as a set of flags per type. The Behaviour constructor asks first, which fills the cache,
 * so the later contactCalls look-up finds the answer there.
 */
namespace StorageRunner.Engine;

/// <summary>Which of the repeated calls a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum BehaviourCalls
{
    None = 0,
    Step = 1,
    Frame = 2,
    LateFrame = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    CollisionEnter = 64,
    CollisionExit = 128,
    /// <summary>
    /// Never returned by Of; contactCalls adds it so that a type overriding nothing stores 256, not
    /// 0, which would read as not yet looked up.
    /// </summary>
    Known = 256,
}

/// <summary>Finds the calls a behaviour type overrides, once per type.</summary>
internal static class BehaviourCallsOf
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourCalls> Cache = new();

    /// <summary>
    /// A type overriding Update and OnTriggerEnter gives 2 | 8 = 10.
    /// </summary>
    public static BehaviourCalls Of(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Behaviour.FixedUpdate)) ? BehaviourCalls.Step : 0)
        | (Overrides(t, nameof(Behaviour.Update)) ? BehaviourCalls.Frame : 0)
        | (Overrides(t, nameof(Behaviour.LateUpdate)) ? BehaviourCalls.LateFrame : 0)
        | (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider)) ? BehaviourCalls.TriggerEnter : 0)
        | (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider)) ? BehaviourCalls.TriggerStay : 0)
        | (Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider)) ? BehaviourCalls.TriggerExit : 0)
        | (Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision)) ? BehaviourCalls.CollisionEnter : 0)
        | (Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision)) ? BehaviourCalls.CollisionExit : 0));

    // an override anywhere between the type and Behaviour counts; a method that merely hides the name does not
    private static bool Overrides(Type t, string name, Type? parameter = null)
    {
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        // Stops short of Behaviour, whose own empty virtual methods would otherwise pass the test
        // below and set every flag.
        for (var k = t; k is not null && k != typeof(Behaviour); k = k.BaseType)
        {
            var m = k.GetMethod(name, declared, parameter is null ? Type.EmptyTypes : [parameter]);
            // A method declared new virtual is its own base definition, so it fails here; a true
            // override leads back to Behaviour.
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
