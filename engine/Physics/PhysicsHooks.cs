/*
 * Has tests one bit of a type's mask, which MaskOf builds by reflection on the first request and
 * afterwards reads from a shared dictionary under its lock.
 */
using System.Reflection;

namespace Engine.Physics;

/// <summary>Which physics hooks a behaviour type overrides, found once per type, so deliveries skip behaviours without them.</summary>
internal static class PhysicsHooks
{
    private static readonly Dictionary<Type, int> ms_Masks = new();

    public static bool Has(Type type, PhysicsHook hook) => (MaskOf(type) & (1 << (int)hook)) != 0;

    public static string NameOf(PhysicsHook hook) => hook switch
    {
        PhysicsHook.CollisionEnter => nameof(Behaviour.OnCollisionEnter),
        PhysicsHook.TriggerEnter => nameof(Behaviour.OnTriggerEnter),
        _ => nameof(Behaviour.OnTriggerExit),
    };

    private static int MaskOf(Type type)
    {
        lock (ms_Masks)
        {
            // A miss sets mask to 0, the empty mask that the loop then fills.
            if (ms_Masks.TryGetValue(type, out int mask)) return mask;
            foreach (var hook in Enum.GetValues<PhysicsHook>())
            {
                var info = type.GetMethod(NameOf(hook), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                // An override is declared in a different type than its base definition, so a hook
                // merely inherited from Behaviour sets no bit; overriding only OnTriggerEnter
                // gives 1 << 1 = 2.
                if (info != null && info.GetBaseDefinition().DeclaringType != info.DeclaringType) mask |= 1 << (int)hook;
            }
            ms_Masks[type] = mask;
            return mask;
        }
    }
}
