/*
 * Guards the layering of the code and the naming of the tests. For the folder rules, Uses walks
 * the types of an assembly, Named collects the types in their signatures and InBody those in their
 * IL, while Add unpacks arrays and generics; the resulting pairs are cached per assembly and
 * filtered by namespace. The project rules read assembly references instead, and the naming rule
 * searches the source text under the repository root. InBody steps through raw bytes, so a wrong
 * operand size would make it misread the rest of a method.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests;

/// <summary>
/// The layers of docs/architecture.md, read from the compiled assemblies: every type a type's signatures and
/// method bodies name, so a qualified name or a using cannot slip past.
/// </summary>
public class ArchitectureTests
{
    static readonly Assembly Game = typeof(GameEntry).Assembly;
    static readonly Assembly Platform = typeof(Engine).Assembly;

    /// <summary>
    /// Each row forbids one direction only: the first namespace may not use the second. Both names
    /// cover their sub-namespaces too.
    /// </summary>
    [Theory]
    [InlineData("Hazelpop.Game.Board", "Hazelpop.Game.Screens")]
    [InlineData("Hazelpop.Game.Play", "Hazelpop.Game.Screens")]
    [InlineData("Hazelpop.Game.Board", "Hazelpop.Game.Widgets")]
    [InlineData("Hazelpop.Game.Levels", "Hazelpop.Game.Screens")]
    [InlineData("Hazelpop.Game.Levels", "Hazelpop.Game.Widgets")]
    [InlineData("Hazelpop.Game.Board", "Hazelpop.Game.Levels")]
    [InlineData("Hazelpop.Game.Board", "Hazelpop.Game.Online")]
    [InlineData("Hazelpop.Game.Art", "Hazelpop.Game.Screens")]
    [InlineData("Hazelpop.Game.Art", "Hazelpop.Game.App")]
    [InlineData("Hazelpop.Game.Art", "Hazelpop.Game.Board")]
    [InlineData("Hazelpop.Game.Art", "Hazelpop.Game.Play")]
    [InlineData("Hazelpop.Game.App", "Hazelpop.Game.Screens")]
    [InlineData("Hazelpop.Game.Widgets", "Hazelpop.Game.Screens")]
    [InlineData("Hazelpop.Game.Replays", "Hazelpop.Game.Screens")]
    [InlineData("Hazelpop.Game.Replays", "Hazelpop.Game.Widgets")]
    [InlineData("Hazelpop.Game.Replays", "Hazelpop.Game.Online")]
    public void A_folder_never_uses_the_namespace_above_it(string folder, string above)
    {
        var offending = Uses(Game)
            .Where(u => InNamespace(u.From, folder) && InNamespace(u.To, above))
            .Select(u => $"{u.From.FullName} uses {u.To.FullName}")
            .Distinct()
            .Order()
            .ToList();
        Assert.True(offending.Count == 0, string.Join("\n", offending));
    }

    [Theory]
    [InlineData("Hazelpop.Platform", "Hazelpop.Game")]
    [InlineData("Hazelpop.Platform", "Hazelpop.Desktop")]
    [InlineData("Hazelpop.Game", "Hazelpop.Desktop")]
    [InlineData("Hazelpop.Game", "Hazelpop.DevScenes")]
    [InlineData("Hazelpop.Game", "Hazelpop.AutoPlay")]
    public void A_project_never_references_the_one_above_it(string project, string above)
    {
        var assembly = project == "Hazelpop.Platform" ? Platform : Game;
        // Any name other than Hazelpop.Platform selects the Game assembly above, so this check
        // stops a new row for a third project from passing against the wrong assembly.
        Assert.Equal(project, assembly.GetName().Name);
        Assert.DoesNotContain(above, assembly.GetReferencedAssemblies().Select(a => a.Name));
    }

    [Fact]
    public void The_check_sees_a_use_made_only_inside_a_method_body()
    {
        // The gameplay controller finds its screen by an interface inside Start, through a generic call:
        // a reader of signatures alone would miss it.
        var uses = Uses(Game).Where(u => u.From.Name == "GameplayController").Select(u => u.To.FullName).ToHashSet();
        Assert.Contains("Hazelpop.Game.Play.ILevelScreen", uses);
        Assert.Contains("Hazelpop.Game.App.MapMarks", uses);
    }

    [Fact]
    public void Every_test_is_named_as_a_sentence_with_underscores()
    {
        var root = RepositoryRoot();
        // Matches a Fact or Theory line, any further attribute lines such as InlineData, and then
        // the public method, whose name is group 2.
        var test = new Regex(@"\[(Fact|Theory)[^\n]*\n(?:\s*\[[^\n]*\n)*\s*public\s+(?:async\s+)?[\w<>]+\s+(\w+)\(");
        // Requires a capital or digit first and at least one single underscore between words:
        // Frost_dies passes, while FrostDies and Frost__dies do not.
        var name = new Regex("^[A-Z0-9][A-Za-z0-9]*(_[A-Za-z0-9]+)+$");
        // The bin and obj folders are skipped because they hold build products. The separators on
        // both sides keep a folder such as "objects" in the search.
        var wrong = Directory.EnumerateFiles(Path.Combine(root, "tests"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .SelectMany(f => test.Matches(File.ReadAllText(f)).Select(m => (file: Path.GetFileName(f), method: m.Groups[2].Value)))
            .Where(t => !name.IsMatch(t.method))
            .Select(t => $"{t.file}: {t.method}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    static string RepositoryRoot()
    {
        // Climbs from the folder the tests run in until a parent holds the solution file. Parent
        // is null above the root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hazelpop.sln"))) return d.FullName;
        throw new InvalidOperationException("No Hazelpop.sln above " + AppContext.BaseDirectory);
    }

    static bool InNamespace(Type t, string ns)
    {
        var n = Outermost(t).Namespace ?? "";
        // The added dot keeps a longer sibling name out: Hazelpop.Game.Art matches
        // Hazelpop.Game.Art.X but not Hazelpop.Game.Artwork.
        return n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal);
    }

    /// <summary>
    /// Lambdas, iterators and async methods keep their bodies in nested types, so climbing to the
    /// outermost type names the class a maintainer would look for.
    /// </summary>
    static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    // ---- reading the uses out of an assembly ----

    readonly record struct Use(Type From, Type To);

    /// <summary>
    /// Reading a whole assembly is slow and the theory rows ask for the same one, so the result is
    /// kept. Callers share the list and must not change it.
    /// </summary>
    static readonly Dictionary<Assembly, List<Use>> Cache = new();

    static List<Use> Uses(Assembly assembly)
    {
        // The lock is held during the scan, so a second caller waits for the finished list instead
        // of scanning again.
        lock (Cache)
        {
            if (Cache.TryGetValue(assembly, out var known)) return known;
            var uses = new List<Use>();
            foreach (var type in assembly.GetTypes())
            {
                var from = Outermost(type);
                var named = new HashSet<Type>();
                foreach (var t in Named(type)) Add(named, t);
                // Drops types of other assemblies and a type's uses of itself. A pair can still
                // occur more than once, as nested types fold into the same outer one, so callers
                // remove duplicates.
                foreach (var t in named) if (t.Assembly == assembly && Outermost(t) != from) uses.Add(new Use(from, Outermost(t)));
            }
            Cache[assembly] = uses;
            return uses;
        }
    }

    /// <summary>
    /// Takes a type apart until its plain parts are in the set: List&lt;Bubble[]&gt; adds the list,
    /// the array and Bubble. A type already present ends the recursion, and generic parameters are
    /// left out because they name no real type.
    /// </summary>
    static void Add(HashSet<Type> into, Type? t)
    {
        if (t == null || t.IsGenericParameter || !into.Add(t)) return;
        if (t.HasElementType) Add(into, t.GetElementType());
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(into, a);
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a derived class is
    /// not blamed for its base's uses.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static IEnumerable<Type?> Named(Type type)
    {
        yield return type.BaseType;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(All)) yield return f.FieldType;
        foreach (var p in type.GetProperties(All)) yield return p.PropertyType;
        foreach (var e in type.GetEvents(All)) yield return e.EventHandlerType;
        var methods = type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            var body = m.GetMethodBody();
            // Abstract and extern methods have no body, so only their signature counts.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) yield return l.LocalType;
            foreach (var t in InBody(m, body.GetILAsByteArray() ?? [])) yield return t;
        }
    }

    /// <summary>
    /// Built by reflection from the runtime's own opcode list. Two-byte opcodes have negative keys,
    /// since their value starts with 0xFE: ceq is 0xFE01, or -511 as a short.
    /// </summary>
    static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    // Walks the IL and names the type behind every field, method and type token.
    static IEnumerable<Type?> InBody(MethodBase method, byte[] il)
    {
        // Tokens inside generic code can refer to type parameters, which ResolveMember can resolve
        // only when given these arguments.
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // A first byte of 0xFE marks a two-byte opcode, so it is joined with the next byte and
            // the position moves by two instead of one.
            short code = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var operand = Operands[code];
            if (operand is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                int token = BitConverter.ToInt32(il, i);
                MemberInfo? member = null;
                // A token that cannot be resolved leaves member null. The switch then yields
                // nothing and the walk goes on with the next instruction.
                try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
                switch (member)
                {
                    case Type t: yield return t; break;
                    case FieldInfo f: yield return f.DeclaringType; yield return f.FieldType; break;
                    case MethodInfo m:
                        yield return m.DeclaringType;
                        // The type arguments matter as much as the method's owner: a call such as
                        // Find<ILevelScreen>() names the interface only here.
                        if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) yield return a;
                        break;
                    case ConstructorInfo c: yield return c.DeclaringType; break;
                }
            }
            // Skips the operand to reach the next opcode. A switch holds a count and then that
            // many 4-byte targets, so three targets take 4 + 4 * 3 = 16 bytes. The default of 4
            // covers tokens, long branches, 32-bit integers and single-precision floats.
            i += operand switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}
