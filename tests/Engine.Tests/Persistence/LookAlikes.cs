/*
 * Makes the types and graphs that the serialization tests compare on. Build emits the types once;
 * New, Set, E and List then fill graphs by type and field name, with no compiled class to refer
 * to. Binder leads the formatter back to the same types when it reads. ClrToModel walks such a
 * graph by reflection and gives the equivalent NrbfObject and NrbfList values, so one graph can be
 * written both by the formatter and by the engine.
 */
using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Serialization;

namespace Glimmet.Engine.Tests.Persistence;

/// <summary>
/// [Serializable] CLR classes shaped like the game's saved records, emitted into two in-memory assemblies
/// named like the framework and the game library, without namespaces. The standard formatter serializes
/// them to give the reference bytes. (A binder cannot stand in for real names: the formatter does not pass
/// member type names, such as a list's <c>T[]</c>, through it.)
/// </summary>
internal static class LookAlikes
{
    /// <summary>
    /// Both constants become the names of the emitted assemblies, and ClrToModel reads them back
    /// from Assembly.FullName as the library of a class or enum.
    /// </summary>
    public const string FrameworkLibrary = "Orvendel.VelunorFramework, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string GameLibrary = "Glimmet.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Emitted once, when LookAlikes is first used. Every lookup has to give these same Type
    /// objects, because emitting again would make different types of the same name.
    /// </summary>
    private static readonly Dictionary<string, Type> Types = Build();

    /// <summary>
    /// The key is the full name, which for a nested type has a plus sign: "XPManager+XPData". An
    /// unknown name throws KeyNotFoundException.
    /// </summary>
    public static Type T(string name) => Types[name];

    /// <summary>A new instance of the look-alike <paramref name="type"/> with the given fields set.</summary>
    public static object New(string type, params (string Field, object? Value)[] fields)
    {
        // The emitted constructor sets nothing, so a field that is not passed stays at its
        // default: null for strings and lists, zero for numbers.
        object obj = Activator.CreateInstance(T(type))!;
        return Set(obj, fields);
    }

    public static object Set(object obj, params (string Field, object? Value)[] fields)
    {
        foreach ((string field, object? value) in fields)
        {
            // NonPublic is needed for private fields such as _furnitureList. A misspelt name
            // throws instead of silently leaving the field at its default.
            FieldInfo info = obj.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                ?? throw new ArgumentException(obj.GetType() + " has no field " + field);
            info.SetValue(obj, value);
        }

        return obj;
    }

    /// <summary>
    /// Also used to read _items and _version of a List&lt;T&gt;, so it depends on the runtime's
    /// list having private fields of those names.
    /// </summary>
    public static object? Get(object obj, string field) =>
        obj.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(obj);

    /// <summary>
    /// The number is not checked against the declared names, so values outside the enum can be made
    /// too.
    /// </summary>
    public static object E(string enumType, int value) => Enum.ToObject(T(enumType), value);

    /// <summary>A runtime list of the element type filled by adding the items one by one.</summary>
    public static IList List(Type element, params object?[] items)
    {
        // Adding one by one fixes the capacity and change counter, which are serialized along with
        // the items: five items give a capacity of 8 (4, then doubled) and a version of 5.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (object? item in items)
        {
            list.Add(item);
        }

        return list;
    }

    public static IList List(string element, params object?[] items) => List(T(element), items);

    private static Dictionary<string, Type> Build()
    {
        var types = new Dictionary<string, Type>();
        ModuleBuilder framework = Module(FrameworkLibrary);
        ModuleBuilder game = Module(GameLibrary);

        // The enums must be finished before the classes, since the field lists below look them up
        // in types.
        AddEnum(types, framework, "Orientation", "Up", "Down");
        AddEnum(types, game, "ProgressState", "Locked", "Unlocking", "Unlocked");
        AddEnum(types, game, "FurnitureState", "Locked", "GiftBox", "Unlocked");
        AddEnum(types, game, "RequestState", "ToBeAssigned", "Assigned", "Done");
        AddEnum(types, game, "CharacterType", "Glimmet", "Pet");
        AddEnum(types, game, "BuildingID", "House", "School", "Park");

        // Classes are defined first, given fields next and created last. BuildingData holds a list
        // of CharacterRequest, which in turn holds a BuildingData, so neither could be completed
        // before the other is defined, and a created type takes no more fields.
        var pending = new List<TypeBuilder>();
        TypeBuilder Class(ModuleBuilder module, string name)
        {
            TypeBuilder builder = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Serializable);
            builder.DefineDefaultConstructor(MethodAttributes.Public);
            pending.Add(builder);
            return builder;
        }

        static void Fields(TypeBuilder builder, params (string Name, Type Type)[] fields)
        {
            foreach ((string name, Type type) in fields)
            {
                // A leading underscore makes the field private, as with _furnitureList.
                builder.DefineField(name, type, name.StartsWith('_') ? FieldAttributes.Private : FieldAttributes.Public);
            }
        }

        // The argument may be a TypeBuilder that is not created yet, which typeof could not
        // express.
        static Type ListOf(Type t) => typeof(List<>).MakeGenericType(t);

        TypeBuilder userSettings = Class(framework, "UserSettings");
        Fields(userSettings, ("Language", typeof(string)), ("FirstTime", typeof(bool)), ("Muted", typeof(bool)),
            ("Advertisement", typeof(bool)), ("PrivacyPolicyAccepted", typeof(bool)));
        TypeBuilder currency = Class(framework, "GameCurrencyData");
        Fields(currency, ("Id", typeof(string)), ("Amount", typeof(int)));
        TypeBuilder xpManager = Class(framework, "XPManager");
        TypeBuilder xpData = xpManager.DefineNestedType("XPData", TypeAttributes.NestedPublic | TypeAttributes.Class | TypeAttributes.Serializable);
        xpData.DefineDefaultConstructor(MethodAttributes.Public);
        // Queued after XPManager, because an enclosing type has to be created before the type
        // nested in it.
        pending.Add(xpData);
        Fields(xpData, ("CurrentXP", typeof(float)), ("CurrentLevel", typeof(int)));

        TypeBuilder progression = Class(game, "BuildingsProgressionData");
        TypeBuilder building = Class(game, "BuildingData");
        TypeBuilder furniture = Class(game, "FurnitureData");
        TypeBuilder request = Class(game, "CharacterRequest");
        TypeBuilder level = Class(game, "LevelData");
        TypeBuilder sampler = Class(game, "Sampler");
        Fields(progression, ("BuildingsData", ListOf(building)), ("CurrentUnlockingBuilding", typeof(int)), ("DesiredFurnitureID", typeof(string)));
        Fields(building, ("ID", types["BuildingID"]), ("State", types["ProgressState"]), ("_furnitureList", ListOf(furniture)),
            ("ActiveRequests", ListOf(request)));
        Fields(furniture, ("ID", typeof(string)), ("State", types["FurnitureState"]), ("ActiveSkinIndex", typeof(int)),
            ("UnlockTimerInitTime", typeof(DateTime)), ("UnlockedSkinIndexes", typeof(List<int>)));
        Fields(request, ("FunitureID", typeof(string)), ("State", types["RequestState"]), ("RelatedBuilding", building),
            ("RequestTargetType", types["CharacterType"]));
        Fields(level, ("Index", typeof(int)), ("State", types["ProgressState"]), ("RewardObtained", typeof(bool)),
            ("UnlockDateTime", typeof(DateTime?)), ("Bonus", typeof(int?)));
        // Brings together primitives, enums, lists of several element kinds and a string that can
        // be left null. Wallet and Other have the same type, so one object can be put in both to
        // test shared references.
        Fields(sampler, ("Names", typeof(List<string>)), ("Kinds", ListOf(types["CharacterType"])), ("Ratio", typeof(double)),
            ("Big", typeof(long)), ("Letter", typeof(char)), ("Small", typeof(byte)), ("Short", typeof(short)), ("Unsigned", typeof(uint)),
            ("Huge", typeof(ulong)), ("Span", typeof(TimeSpan)), ("Missing", typeof(string)), ("Wallet", currency),
            ("Facing", types["Orientation"]), ("Other", currency), ("Levels", ListOf(level)), ("Stamps", typeof(List<DateTime>)),
            ("Flags", typeof(List<bool>)), ("Label", typeof(string)));

        // Replaces the builders by real types, in the order they were queued. Only these finished
        // types go into the dictionary, as a builder cannot be instantiated.
        foreach (TypeBuilder builder in pending)
        {
            Type created = builder.CreateType();
            types[created.FullName!] = created;
        }

        return types;
    }

    private static ModuleBuilder Module(string library)
    {
        // Run access keeps the assembly in memory only. The module takes just the simple name,
        // without version and culture.
        AssemblyBuilder assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(library), AssemblyBuilderAccess.Run);
        return assembly.DefineDynamicModule(new AssemblyName(library).Name!);
    }

    private static void AddEnum(Dictionary<string, Type> types, ModuleBuilder module, string name, params string[] values)
    {
        EnumBuilder builder = module.DefineEnum(name, TypeAttributes.Public, typeof(int));
        // Values count up from 0 in the order given, so in "Up", "Down" the second is 1.
        for (int i = 0; i < values.Length; i++)
        {
            builder.DefineLiteral(values[i], i);
        }

        types[name] = builder.CreateType();
    }

    /// <summary>Resolves the look-alike types (and lists of them) when the formatter reads a stream back.</summary>
    public sealed class Binder : SerializationBinder
    {
        /// <summary>
        /// None of the emitted types is abstract, so each gets three entries: itself, its
        /// List&lt;T&gt; and its array, which is what a list keeps its items in.
        /// </summary>
        private static readonly Dictionary<string, Type> ByName = Types.Values
            .SelectMany(t => t.IsEnum || !t.IsAbstract ? new[] { t, typeof(List<>).MakeGenericType(t), t.MakeArrayType() } : [t])
            .ToDictionary(t => t.FullName!, t => t);

        /// <summary>
        /// The assembly name is ignored, so a type name must be unique across both libraries. A
        /// name not in the table, such as a list of int, gives null and is left to the formatter's
        /// own lookup.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) => ByName.GetValueOrDefault(typeName);
    }
}

/// <summary>Turns a graph of look-alike CLR objects into the engine's value model, keeping shared references.</summary>
internal sealed class ClrToModel
{
    /// <summary>
    /// The reverse of NrbfType.ClrTypeOf. ToDictionary throws on a repeated key, so two primitive
    /// kinds must not share a CLR type.
    /// </summary>
    private static readonly Dictionary<Type, NrbfPrimitiveType> Primitives = Enum.GetValues<NrbfPrimitiveType>()
        .ToDictionary(NrbfType.ClrTypeOf, p => p);

    private readonly Dictionary<Type, NrbfClassInfo> _classes = [];
    /// <summary>
    /// Compared by reference: an object met twice gives one model object, while two equal but
    /// separate objects stay two.
    /// </summary>
    private readonly Dictionary<object, object> _done = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Works inwards through nullables and lists: List&lt;CharacterType&gt; becomes a list of an
    /// enum over Int32. A type that fits none of the cases is described as a class, field by field.
    /// </summary>
    public NrbfType TypeOf(Type t)
    {
        if (Primitives.TryGetValue(t, out NrbfPrimitiveType p))
        {
            return NrbfType.Of(p);
        }

        if (t == typeof(string))
        {
            return NrbfType.String;
        }

        if (t.IsEnum)
        {
            return NrbfType.Enum(t.FullName!, t.Assembly.FullName!, Primitives[Enum.GetUnderlyingType(t)]);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>))
        {
            return NrbfType.NullableOf(TypeOf(t.GetGenericArguments()[0]));
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return NrbfType.ListOf(TypeOf(t.GetGenericArguments()[0]));
        }

        return NrbfType.Class(ClassOf(t));
    }

    public NrbfClassInfo ClassOf(Type t)
    {
        if (!_classes.TryGetValue(t, out NrbfClassInfo? info))
        {
            info = new NrbfClassInfo(t.FullName!, t.Assembly.FullName!);
            // Registered before its fields are looked at, because the types refer to each other:
            // BuildingData leads to CharacterRequest and back. The second visit finds the
            // unfinished entry and stops, where it would otherwise recurse without end.
            _classes.Add(t, info);
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                info.Add(field.Name, TypeOf(field.FieldType));
            }
        }

        return info;
    }

    /// <summary>The model of a root value.</summary>
    public object Root(object value) => Convert(value, TypeOf(value.GetType()))!;

    private object? Convert(object? value, NrbfType type)
    {
        if (value is null)
        {
            return null;
        }

        switch (type.Kind)
        {
            // A boxed nullable is either null, handled above, or the plain value, so nothing has
            // to be unwrapped. Strings are passed on without being recorded in _done.
            case NrbfTypeKind.Primitive or NrbfTypeKind.Nullable or NrbfTypeKind.String:
                return value;
            case NrbfTypeKind.Enum:
                // The model holds an enum as its underlying number, so ProgressState 2 becomes the
                // int 2. The namespace is spelled out because this method's own name hides
                // System.Convert.
                return System.Convert.ChangeType(value, NrbfType.ClrTypeOf(type.Primitive));
        }

        if (_done.TryGetValue(value, out object? known))
        {
            return known;
        }

        if (type.Kind == NrbfTypeKind.List)
        {
            // The length of the inner array is the list's capacity, which can exceed its count. It
            // goes into the model with the version, since the formatter writes both.
            var items = (Array)LookAlikes.Get(value, "_items")!;
            var list = new NrbfList(type.Element!, ((IList)value).Cast<object?>().Select(i => Convert(i, type.Element!)), items.Length,
                (int)LookAlikes.Get(value, "_version")!);
            _done.Add(value, list);
            return list;
        }

        var obj = new NrbfObject(ClassOf(value.GetType()));
        // Recorded before the members are converted, so that a request pointing back to its
        // building gets this same object instead of starting the conversion over.
        _done.Add(value, obj);
        foreach (NrbfMember member in obj.ClassInfo.Members)
        {
            obj[member.Name] = Convert(LookAlikes.Get(value, member.Name), member.Type);
        }

        return obj;
    }
}
