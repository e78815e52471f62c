/*
 * Turns an object graph into a one-line text through reflection, choosing the form of each value
 * from its type. VarDump is the entry point: it writes simple values and runtime objects itself,
 * walks sequences, and hands other objects to ToStringFields and ToStringProperties. Those two
 * read members through AppendValue or AppendArray, which call VarDump again with a smaller budget.
 * That budget is the one thing that ends a cycle, because visited objects are not remembered. No
 * state is kept between calls, but property getters run during a dump, so their side effects
 * happen too.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace VelmoLibrary;

/// <summary>
/// Writes any object as one line listing its fields and properties with their types, nesting into members
/// until the budget runs out. Reads everything through reflection on each call: a development tool, not for
/// per-frame use. Texts are culture-independent so dumps compare across machines. Members marked
/// <see cref="SecretAttribute"/> show "(secret)" and are never read. Objects of the runtime itself (types,
/// members, assemblies, handles, platform tasks) are written by name and never walked: their inner members
/// are not safe to read.
/// </summary>
public static class ObjectDumper
{
    /// <summary>A budget that shows a few levels without flooding the log.</summary>
    public const int MAX_ITERATION = 3;

    /// <summary>
    /// Instance members only, so statics do not appear. Reflection does not return the private
    /// fields of base types under these flags, so those are absent from a derived object's dump.
    /// </summary>
    private const BindingFlags MEMBER_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const string VALUE_FORMAT = "({0}){1}:{2}";
    private const string CLASS_FORMAT = "(class:{0}){1}:{{{2}}}";
    private const string INDEXED_FORMAT = "({0})[]:...";
    private const string ARRAY_PREFIX = "(array)";
    private const string ARRAY_FORMAT = "{0}:{{{1}}}";
    /// <summary>
    /// The arguments are name first, type second, the reverse of the other formats; callers must
    /// keep that order.
    /// </summary>
    private const string UNREAD_FORMAT = "({1}){0}:...";
    private const string OBSOLETE = "(obsolete)";
    private const string SECRET = "(secret)";
    private const string NULL = "null";
    private const string CUT = "...";

    /// <summary>
    /// The counter is the number of nested member levels still allowed. With 3, the root's members
    /// are listed, then those of their values and of the values below; a plain object one level
    /// further down shows "...,...", one cut for fields and one for properties.
    /// </summary>
    public static string VarDump<T>(T obj, int counter)
    {
        // Tested before null, so a null past the budget also shows as cut. Zero still passes,
        // which lets simple values print at the last level.
        if (counter < 0) return CUT;
        if (obj is null) return NULL;
        var type = obj.GetType();
        if (obj is string text) return "(" + type.Name + "):" + text;
        if (type.IsPrimitive || type.IsEnum) return "(" + type.Name + "):" + ValueText(obj);
        // Must come before the sequence and member walks, which would otherwise enter the object.
        if (IsRuntimeObject(type)) return "(" + type.Name + "):" + RuntimeName(obj);
        if (obj is IEnumerable sequence)
        {
            var sb = new StringBuilder();
            sb.Append('(').Append(type.Name).Append(")[]:{");
            try
            {
                // Elements are written without a separator: an int array of 1 and 2 with counter 1
                // gives "(Int32[])[]:{(Int32):1(Int32):2}". The budget limits depth, not the
                // number of elements, so a sequence has to be finite.
                foreach (var element in sequence) sb.Append(VarDump(element, counter - 1));
            }
            catch (Exception ex)
            {
                // A sequence that cannot be walked (changed meanwhile, or broken) ends its list with the error.
                sb.Append(ErrorText(ex));
            }
            sb.Append('}');
            return sb.ToString();
        }
        // Each list lowers its own copy through the ref parameter. With one shared variable the
        // properties would start with a level less than the fields.
        int a = counter;
        int b = counter;
        return ToStringFields(obj, ref a) + "," + ToStringProperties(obj, ref b);
    }

    internal static string ToStringFields(object obj, ref int count)
    {
        // Stops at zero, where VarDump stops only below zero: an object with no budget left is
        // cut, while a number is still printed.
        if (count <= 0) return CUT;
        count--;
        var fields = obj.GetType().GetFields(MEMBER_FLAGS);
        var sb = new StringBuilder();
        for (int i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            string name = field.Name;
            var type = field.FieldType;
            // Secret and obsolete members are settled first, before anything reads the value.
            // Declared types that are neither class nor value type, such as interfaces, fall to
            // the last branch and are left unread.
            if (IsSecret(field))
                sb.AppendFormat(CultureInfo.InvariantCulture, VALUE_FORMAT, type.Name, name, SECRET);
            else if (field.IsDefined(typeof(ObsoleteAttribute), false))
                sb.AppendFormat(CultureInfo.InvariantCulture, VALUE_FORMAT, type.Name, name, OBSOLETE);
            else if (type.IsClass || type.IsValueType)
                AppendValue(sb, type, name, () => field.GetValue(obj), count);
            else
                sb.AppendFormat(CultureInfo.InvariantCulture, UNREAD_FORMAT, name, type.Name);
            if (i < fields.Length - 1) sb.Append(',');
        }
        return sb.Length == 0 ? "{no field}" : sb.ToString();
    }

    internal static string ToStringProperties(object obj, ref int count)
    {
        if (count <= 0) return CUT;
        count--;
        var properties = obj.GetType().GetProperties(MEMBER_FLAGS);
        var sb = new StringBuilder();
        // Write-only properties add no text but their commas are still appended, so the builder's
        // length cannot tell whether a property was shown.
        bool appended = false;
        for (int i = 0; i < properties.Length; i++)
        {
            var property = properties[i];
            int before = sb.Length;
            if (property.CanRead && property.GetGetMethod(true) != null)
            {
                string name = property.Name;
                var type = property.PropertyType;
                // Indexers are sorted out before the reading branches because their getter needs
                // arguments that a plain GetValue does not pass. The Array branch matches only the
                // declared type System.Array; a string[] property goes to AppendValue.
                if (property.IsDefined(typeof(SecretAttribute), true))
                    sb.AppendFormat(CultureInfo.InvariantCulture, VALUE_FORMAT, type.Name, name, SECRET);
                else if (property.IsDefined(typeof(ObsoleteAttribute), false))
                    sb.AppendFormat(CultureInfo.InvariantCulture, VALUE_FORMAT, type.Name, name, OBSOLETE);
                else if (property.GetIndexParameters().Length > 0 && (type.IsClass || type.IsValueType))
                    sb.AppendFormat(CultureInfo.InvariantCulture, INDEXED_FORMAT, type.Name);
                else if (property.GetIndexParameters().Length > 0)
                    sb.AppendFormat(CultureInfo.InvariantCulture, UNREAD_FORMAT, name, type.Name);
                else if (type == typeof(Array))
                    AppendArray(sb, name, () => property.GetValue(obj), count);
                else if (type.IsClass || type.IsValueType)
                    AppendValue(sb, type, name, () => property.GetValue(obj), count);
                else
                    sb.AppendFormat(CultureInfo.InvariantCulture, UNREAD_FORMAT, name, type.Name);
            }
            appended |= sb.Length > before;
            if (i < properties.Length - 1) sb.Append(',');
        }
        return appended ? sb.ToString() : "{no property}";
    }

    /// <summary>
    /// A field marked secret, or the hidden field behind an auto-property marked secret: its value is never
    /// read, so no secret reaches a dump at any depth.
    /// </summary>
    private static bool IsSecret(FieldInfo field)
    {
        if (field.IsDefined(typeof(SecretAttribute), false)) return true;
        string name = field.Name;
        if (!name.StartsWith('<')) return false;
        int end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
        if (end < 0) return false;
        // For "<Token>k__BackingField" end is 6 and the slice gives "Token". DeclaredOnly keeps
        // the lookup to the type that owns the field, not a base property of the same name.
        var property = field.DeclaringType?.GetProperty(name[1..end], MEMBER_FLAGS | BindingFlags.DeclaredOnly);
        return property != null && property.IsDefined(typeof(SecretAttribute), true);
    }

    private static bool IsDumpedValueType(Type type) => type.IsPrimitive || type.IsEnum;

    /// <summary>
    /// Reflection objects, handles and pointers, whose hidden members point into the runtime's own memory, and
    /// platform tasks, whose result waits for them to end: shown by name only.
    /// </summary>
    private static bool IsRuntimeObject(Type type)
    {
        if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type)
            || typeof(Module).IsAssignableFrom(type) || typeof(ParameterInfo).IsAssignableFrom(type)
            || typeof(SafeHandle).IsAssignableFrom(type) || typeof(CriticalHandle).IsAssignableFrom(type)
            || typeof(System.Threading.Tasks.Task).IsAssignableFrom(type))
            return true;
        // Structs have no common base class to test against, so they are compared by exact type,
        // with ValueTask<> matched by its generic definition.
        if (type == typeof(RuntimeTypeHandle) || type == typeof(RuntimeMethodHandle) || type == typeof(RuntimeFieldHandle)
            || type == typeof(ModuleHandle) || type == typeof(RuntimeArgumentHandle) || type == typeof(GCHandle)
            || type == typeof(ValueTask) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ValueTask<>)))
            return true;
        string space = type.Namespace ?? "";
        return space == "System.Reflection" || space.StartsWith("System.Reflection.", StringComparison.Ordinal)
            || space == "System.Runtime.InteropServices";
    }

    private static string RuntimeName(object obj)
    {
        try
        {
            // Type derives from MemberInfo, so its arm has to come first. A property such as
            // Length of String gives "String.Length"; a task gives its status, which does not wait
            // for it to finish.
            return obj switch
            {
                Type t => t.FullName ?? t.Name,
                MemberInfo m => m.DeclaringType is { } declaring ? declaring.Name + "." + m.Name : m.Name,
                Assembly a => a.GetName().Name ?? NULL,
                Module m => m.Name,
                ParameterInfo p => p.Name ?? NULL,
                System.Threading.Tasks.Task t => t.Status.ToString(),
                _ => obj.GetType().Name,
            };
        }
        catch (Exception ex)
        {
            return ErrorText(ex);
        }
    }

    /// <summary>One readable member by its declared type; a member that throws shows the error instead of ending the dump.</summary>
    private static void AppendValue(StringBuilder sb, Type type, string name, Func<object?> read, int count)
    {
        // Only the read is guarded here; the formatting below runs outside the try.
        if (!TryRead(read, out var value, out var error))
        {
            sb.AppendFormat(CultureInfo.InvariantCulture, VALUE_FORMAT, type.Name, name, error);
            return;
        }
        // The declared type picks the format, while VarDump goes by the runtime type: an object
        // field x holding 5 gives "(class:Object)x:{(Int32):5}". "R" keeps enough digits to parse
        // back to the same number. StringBuilder is written as text so that its internals are not
        // walked.
        if (type == typeof(float) || type == typeof(double))
            sb.AppendFormat(CultureInfo.InvariantCulture, VALUE_FORMAT, type.Name, name, ((IFormattable)value!).ToString("R", CultureInfo.InvariantCulture));
        else if (type == typeof(string) || type == typeof(StringBuilder))
            sb.AppendFormat(CultureInfo.InvariantCulture, VALUE_FORMAT, type.Name, name, value?.ToString() ?? NULL);
        else if (IsDumpedValueType(type))
            sb.AppendFormat(CultureInfo.InvariantCulture, VALUE_FORMAT, type.Name, name, ValueText(value!));
        else
            sb.AppendFormat(CultureInfo.InvariantCulture, CLASS_FORMAT, type.Name, name, value is null ? NULL : VarDump(value, count));
    }

    /// <summary>
    /// Gives "(array)items:{...}" around the nested dump, or "(array)items:{null}" for a null
    /// value.
    /// </summary>
    private static void AppendArray(StringBuilder sb, string name, Func<object?> read, int count)
    {
        sb.Append(ARRAY_PREFIX);
        if (!TryRead(read, out var value, out var error))
            sb.AppendFormat(CultureInfo.InvariantCulture, ARRAY_FORMAT, name, error);
        else
            sb.AppendFormat(CultureInfo.InvariantCulture, ARRAY_FORMAT, name, value is null ? NULL : VarDump(value, count));
    }

    private static bool TryRead(Func<object?> read, out object? value, out string error)
    {
        try
        {
            value = read();
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            value = null;
            error = ErrorText(ex);
            return false;
        }
    }

    private static string ErrorText(Exception ex)
    {
        // Reflection wraps an exception thrown by a getter in TargetInvocationException, so the
        // inner one names the real cause. Only the type name is written, not the message.
        var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
        return "(error:" + cause.GetType().Name + ")";
    }

    /// <summary>
    /// The invariant culture keeps separators the same on all machines; an enum gives its member
    /// name.
    /// </summary>
    private static string ValueText(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? NULL;
}
