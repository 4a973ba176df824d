/*
 * Reflects over the writable static fields of the game's assembly, plants a different value in
 * those that GameStatics.ProcessWide does not exempt, calls GameStatics.Reset and compares the
 * outcome with a second load of the same assembly file. StaticState picks the fields, Other builds
 * the planted values and Same does the comparing. The two loads have distinct types, so fields are
 * paired by type and field name and values are compared by content. The order matters: values are
 * planted before the reset, and the second load is unloaded only after the last comparison.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Quindle.Scenes;
using Quindle.Shell;

namespace Quindle.Tests;

/// <summary>
/// Every static field of the game is reset between scenes. The declared values come from a second,
/// untouched load of the game's assembly, so a reset that forgets a field, or puts back a value
/// other than the one written at the declaration, fails here.
/// </summary>
public class GameStaticsTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The loaded copy that the tests run against; its Location is also the path the second copy is
    /// read from.
    /// </summary>
    private static readonly Assembly Game = typeof(GameStatics).Assembly;

    [Fact]
    public void ResetPutsEveryStaticFieldBackToItsDeclaredValue()
    {
        var fields = StaticState(Game).ToList();
        // Guards the scan itself: if StaticState returned nothing, the checks below would pass
        // without testing a field.
        Assert.Contains(fields, f => f.DeclaringType == typeof(CmnMng) && f.Name == nameof(CmnMng.processFlag));
        var processWide = GameStatics.ProcessWide.Select(p => (p.Type, p.Member)).ToHashSet();
        // An exemption has to name a static that still exists, so an entry left behind by a rename
        // or removal fails here.
        Assert.All(processWide, p => Assert.Contains(fields, f => (f.DeclaringType, MemberOf(f)) == p));

        var covered = fields.Where(f => !processWide.Contains((f.DeclaringType, MemberOf(f)))).ToList();
        // ToDictionary builds all the values before the first one is set. Reading a static by
        // reflection also runs its type's initialiser, which therefore cannot run later and
        // overwrite a planted value.
        var planted = covered.ToDictionary(f => f, f => Other(f.FieldType, f.GetValue(null)));
        foreach (var (field, value) in planted) field.SetValue(null, value);

        GameStatics.Reset();

        // A load context of its own gives the assembly a second set of statics, which neither the
        // planting nor the reset touches.
        var fresh = new AssemblyLoadContext("declared statics", isCollectible: true);
        try
        {
            var declared = fresh.LoadFromAssemblyPath(Game.Location);
            var faults = new List<string>();
            foreach (var field in covered)
            {
                // The field has to be looked up again by name, because the FieldInfo in hand
                // belongs to the first load and would read the value after the reset. Reading it
                // here runs the second copy's initialiser.
                var expected = declared.GetType(field.DeclaringType.FullName, throwOnError: true).GetField(field.Name, Statics).GetValue(null);
                var actual = field.GetValue(null);
                // Finding the planted object itself means the reset missed the field, even where
                // Same would see no difference, as with an object that has no fields. Strings are
                // left to the comparison by value.
                bool stale = actual is not string && actual != null && ReferenceEquals(actual, planted[field]);
                if (stale || !Same(expected, actual, depth: 0))
                    faults.Add($"{field.DeclaringType.FullName}.{MemberOf(field)}: declared {Show(expected)}, after the reset {Show(actual)}");
            }
            Assert.True(faults.Count == 0, "GameStatics.Reset misses (reset them there, or list them in GameStatics.ProcessWide with a reason):\n" + string.Join("\n", faults));
        }
        finally
        {
            fresh.Unload();
        }
    }

    /// <summary>The assembly's writable statics, auto-property backing fields included, the compiler's own types left out.</summary>
    private static IEnumerable<FieldInfo> StaticState(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !IsCompilerGenerated(t))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsInitOnly && !f.IsLiteral);

    private static bool IsCompilerGenerated(Type type)
    {
        // Walks outward through the enclosing types, so a class nested inside a generated one is
        // left out too. The name test catches names no C# source can declare, such as <>c.
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<')) return true;
        return false;
    }

    /// <summary>The field's name as written: the property's name for a backing field.</summary>
    private static string MemberOf(FieldInfo f) => f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    /// <summary>A value of the type that differs from <paramref name="current"/>, and any collection in it non-empty.</summary>
    private static object Other(Type type, object current)
    {
        // A null string counts as empty here, so null becomes "~" and "a" becomes "a~".
        if (type == typeof(string)) return (string)current + "~";
        if (type == typeof(bool)) return !(bool)current;
        // The next number need not have a name in the enum; a field of that type holds it all the
        // same.
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(current) + 1);
        if (type.IsPrimitive || type == typeof(decimal)) return Convert.ChangeType(Convert.ToDouble(current) + 1, type);
        // A null int? starts from 0 and so becomes 1.
        if (Nullable.GetUnderlyingType(type) is { } underlying) return Other(underlying, current ?? Activator.CreateInstance(underlying));
        if (type.IsValueType)
        {
            // The struct stays boxed, since SetValue writes into the box, while an unboxed copy
            // would lose the changes.
            object box = current ?? Activator.CreateInstance(type);
            foreach (var f in type.GetFields(Instance)) f.SetValue(box, Other(f.FieldType, f.GetValue(box)));
            return box;
        }
        if (type.IsArray)
        {
            var element = type.GetElementType();
            // A null array becomes one of length 1 and an array of 3 becomes one of 4, so the
            // length alone already differs.
            var array = Array.CreateInstance(element, ((Array)current)?.Length + 1 ?? 1);
            for (int i = 0; i < array.Length; i++) array.SetValue(Other(element, DefaultOf(element)), i);
            return array;
        }
        var concrete = Concrete(type);
        if (concrete.IsGenericType && concrete.GetConstructor(Type.EmptyTypes) != null)
        {
            var args = concrete.GetGenericArguments();
            var made = Activator.CreateInstance(concrete);
            if (made is IDictionary dictionary && args.Length == 2)
            {
                // A Dictionary<string, int> gets the entry "~" to 1, so a reset that forgets to
                // clear it leaves a count that differs from an empty declaration.
                dictionary.Add(Other(args[0], DefaultOf(args[0])), Other(args[1], DefaultOf(args[1])));
                return made;
            }
            if (made is IList list && args.Length == 1)
            {
                list.Add(Other(args[0], DefaultOf(args[0])));
                return made;
            }
        }
        // No constructor runs, so none of its arguments are needed; the fields stay zeroed, and
        // the reference check in the test recognises the object.
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    private static object DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>The type itself, or for an interface or abstract class a loaded class that implements it.</summary>
    private static Type Concrete(Type type)
    {
        if (!type.IsInterface && !type.IsAbstract) return type;
        return AppDomain.CurrentDomain.GetAssemblies()
            .SelectMany(LoadableTypes)
            .FirstOrDefault(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && type.IsAssignableFrom(t))
            ?? throw new InvalidOperationException($"no loaded class implements {type}, so no value can be planted");
    }

    private static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        // When some types fail to load, the exception still carries the others, with null in the
        // place of those that failed.
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null); }
    }

    /// <summary>Equal by value, across the two loads of the assembly (whose types are distinct).</summary>
    private static bool Same(object a, object b, int depth)
    {
        if (a is null || b is null) return a is null && b is null;
        var type = a.GetType();
        // Compared by name because the same class from two loads gives two different Type objects.
        if (type.FullName != b.GetType().FullName) return false;
        if (a is string || type.IsPrimitive || type.IsEnum || a is decimal) return a.ToString() == b.ToString();
        // Ends the walk through objects that refer back to each other. Simple values were compared
        // above at whatever depth; objects and collections past the fourth level count as equal.
        if (depth > 4) return true;
        if (a is IEnumerable ea)
        {
            var la = ea.Cast<object>().ToList();
            var lb = ((IEnumerable)b).Cast<object>().ToList();
            // The counts are compared first because Zip stops at the shorter sequence and would
            // ignore extra elements.
            return la.Count == lb.Count && la.Zip(lb).All(p => Same(p.First, p.Second, depth + 1));
        }
        var otherType = b.GetType();
        // The second object's field comes from its own type, as a FieldInfo from one load cannot
        // read an object of the other.
        return type.GetFields(Instance).All(f => Same(f.GetValue(a), otherType.GetField(f.Name, Instance)?.GetValue(b), depth + 1));
    }

    private static string Show(object v) => v switch
    {
        null => "null",
        string s => $"\"{s}\"",
        ICollection c => $"{v.GetType().Name} of {c.Count}",
        _ when !v.GetType().IsValueType => $"a {v.GetType().Name}",
        _ => v.ToString(),
    };
}
