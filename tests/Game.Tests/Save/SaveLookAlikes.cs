/*
 * Builds run-time types from two tables and copies saved values into them, so that BinaryFormatter
 * can produce and read reference bytes. Build runs once, during static initialization, and fills
 * the name-to-type map that the copying and the binder share. A caller passes a record to Of,
 * which walks the graph by reflection, and gives the result to FormatterBytes. FormatterRead goes
 * the other way, using the binder to turn names in the stream back into emitted types. A new saved
 * class or enumeration needs a table row before its values can be copied.
 */
using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Save;

/// <summary>
/// [Serializable] classes written out from the saved-record tables (names, libraries, members and their order),
/// emitted into assemblies named like the framework and the game library, without namespaces. The standard
/// formatter serializes them to give the reference bytes our save layer must produce.
/// </summary>
internal static class SaveLookAlikes
{
    /// <summary>
    /// Count is the number of literals, with values running up from 0: ("GameId", 5) gives V0 to
    /// V4. Their names don't matter, because the formatter writes an enumeration value as its
    /// number.
    /// </summary>
    private static readonly (string Name, int Count)[] EnumTables =
    [
        ("ProgressState", 3), ("FurnitureState", 5), ("BuildingID", 11), ("CharacterType", 3),
        ("PresentState", 3), ("RequestState", 3), ("GameId", 5),
    ];

    // Class name -> (library, members in saved order). A member type is a CLR type, an enumeration or
    // class name, or "List:<name>".
    private static readonly (string Name, bool Framework, (string Member, object Type)[] Members)[] ClassTables =
    [
        ("UserSettings", true, [("Language", typeof(string)), ("FirstTime", typeof(bool)), ("Muted", typeof(bool)),
            ("Advertisement", typeof(bool)), ("PrivacyPolicyAccepted", typeof(bool))]),
        ("GameCurrencyData", true, [("Id", typeof(string)), ("Amount", typeof(int))]),
        ("XPManager+XPData", true, [("CurrentXP", typeof(float)), ("CurrentLevel", typeof(int))]),
        ("BuildingsProgressionData", false, [("BuildingsData", "List:BuildingData"), ("CurrentUnlockingBuilding", typeof(int)),
            ("DesiredFurnitureID", typeof(string))]),
        ("BuildingData", false, [("ID", "BuildingID"), ("State", "ProgressState"), ("_furnitureList", "List:FurnitureData"),
            ("ActiveRequests", "List:CharacterRequest")]),
        ("FurnitureData", false, [("ID", typeof(string)), ("State", "FurnitureState"), ("ActiveSkinIndex", typeof(int)),
            ("UnlockTimerInitTime", typeof(DateTime)), ("UnlockedSkinIndexes", typeof(List<int>))]),
        ("MenuReward", false, [("LastRewardGathering", typeof(DateTime)), ("AvaliableRewardsLeft", typeof(int))]),
        ("CharactersData", false, [("CharacterDataList", "List:CharacterData"), ("PresentDataList", "List:PresentData")]),
        ("CharacterData", false, [("ID", typeof(string)), ("State", "ProgressState"), ("AssignedBuildingID", "BuildingID")]),
        ("CharacterRequest", false, [("FunitureID", typeof(string)), ("State", "RequestState"), ("RelatedBuilding", "BuildingData"),
            ("RequestTargetType", "CharacterType")]),
        ("PresentData", false, [("ID", typeof(string)), ("State", "PresentState"), ("UnlockTimerInitTime", typeof(DateTime)),
            ("XPosition", typeof(float)), ("CharacterType", "CharacterType")]),
        ("SkillsProgressionData", false, [("SkillsData", "List:SkillData")]),
        ("SkillData", false, [("GameId", "GameId"), ("MaxUnlockedLevel", typeof(int)), ("CurrentPlayingLevel", typeof(int)),
            ("LevelsData", "List:LevelData")]),
        ("LevelData", false, [("Index", typeof(int)), ("GameId", "GameId"), ("State", "ProgressState"), ("Stars", typeof(int)),
            ("UnlockDuration", typeof(int)), ("RewardObtained", typeof(bool)), ("UnlockDateTime", typeof(DateTime?))]),
        ("BasicTimer+TimerData", false, [("TotalTime", typeof(int)), ("DateTime", typeof(DateTime))]),
    ];

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Static fields initialize in textual order, so this must stay below both tables; placed above
    /// them, Build would loop over null.
    /// </summary>
    private static readonly Dictionary<string, Type> Types = Build();

    public static byte[] FormatterBytes(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    /// <summary>
    /// The result consists of emitted types, not the game's own classes, so it can go straight back
    /// into FormatterBytes without passing through Of.
    /// </summary>
    public static object FormatterRead(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        return new BinaryFormatter { Binder = new Binder() }.Deserialize(stream);
    }

    public static Type T(string name) => Types[name];

    /// <summary>The look-alike graph of one of our saved values, keeping shared references and string instances.</summary>
    public static object Of(object ours) => Convert(ours, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!;

    /// <summary>
    /// Copies depth first, with done mapping each source object to its copy by reference. Each copy
    /// is registered before its contents are filled, because the graph can be cyclic: a building
    /// holds requests that point back to it. Registering later would recurse without end.
    /// </summary>
    private static object? Convert(object? value, Dictionary<object, object> done)
    {
        // Strings pass through as the same instance, so sharing survives the copy. A DateTime?
        // field arrives here boxed, as either null or a plain DateTime.
        if (value is null or string or int or bool or float or DateTime)
        {
            return value;
        }

        Type type = value.GetType();
        if (type.IsEnum)
        {
            return Enum.ToObject(Types[type.Name], (int)value);
        }

        if (done.TryGetValue(value, out object? known))
        {
            return known;
        }

        if (value is IList list)
        {
            Type element = type.GetGenericArguments()[0];
            // Elements are either int or a class from the tables. Filling a fresh list through Add
            // also fixes its private state, which the formatter writes: five items give a backing
            // array of 8 (grown from 4) and a change counter of 5, whatever the source list went
            // through.
            var copy = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element == typeof(int) ? element : Types[SavedName(element)]))!;
            done.Add(value, copy);
            foreach (object? item in list)
            {
                copy.Add(Convert(item, done));
            }

            return copy;
        }

        object target = Activator.CreateInstance(Types[SavedName(type)])!;
        done.Add(value, target);
        // The emitted type decides which fields are copied. A table member missing from the source
        // class throws, while an extra field in the source class is ignored.
        foreach (FieldInfo field in target.GetType().GetFields(Fields))
        {
            FieldInfo source = type.GetField(field.Name, Fields) ?? throw new InvalidOperationException($"{type.Name} has no field {field.Name}.");
            field.SetValue(target, Convert(source.GetValue(value), done));
        }

        return target;
    }

    /// <summary>
    /// Gives the table key for one level of nesting, in reflection's own notation: XPData inside
    /// XPManager becomes "XPManager+XPData".
    /// </summary>
    private static string SavedName(Type type) => type.DeclaringType is { } outer ? outer.Name + "+" + type.Name : type.Name;

    /// <summary>
    /// Works in passes because the classes refer to each other: BuildingData has a list of
    /// CharacterRequest, which has a BuildingData field. Enumerations are finished first, then
    /// every class is declared, then fields are added, and only then are the classes created.
    /// </summary>
    private static Dictionary<string, Type> Build()
    {
        var types = new Dictionary<string, Type>();
        ModuleBuilder framework = Module(SaveLibraries.Framework);
        ModuleBuilder game = Module(SaveLibraries.Game);
        foreach ((string name, int count) in EnumTables)
        {
            EnumBuilder builder = game.DefineEnum(name, TypeAttributes.Public, typeof(int));
            for (int i = 0; i < count; i++)
            {
                builder.DefineLiteral("V" + i, i);
            }

            types[name] = builder.CreateType();
        }

        var builders = new Dictionary<string, TypeBuilder>();
        var outers = new Dictionary<string, TypeBuilder>();
        foreach ((string name, bool isFramework, _) in ClassTables)
        {
            ModuleBuilder module = isFramework ? framework : game;
            const TypeAttributes attributes = TypeAttributes.Class | TypeAttributes.Serializable;
            TypeBuilder builder;
            // Each row with a "+" defines its own outer type, so an outer name may occur in only
            // one row.
            if (name.Split('+') is [string outerName, string inner])
            {
                TypeBuilder outer = module.DefineType(outerName, TypeAttributes.Public | TypeAttributes.Class);
                outers[outerName] = outer;
                builder = outer.DefineNestedType(inner, TypeAttributes.NestedPublic | attributes);
            }
            else
            {
                builder = module.DefineType(name, TypeAttributes.Public | attributes);
            }

            // Convert creates its targets through Activator, which needs this parameterless
            // constructor.
            builder.DefineDefaultConstructor(MethodAttributes.Public);
            builders[name] = builder;
        }

        // Turns a table entry into a field type. "List:BuildingData" drops its five-character
        // prefix and becomes a List of the BuildingData builder. At this stage types holds only
        // enumerations, so other names fall through to the unfinished class builders.
        Type Resolve(object shape) => shape switch
        {
            Type clr => clr,
            string s when s.StartsWith("List:", StringComparison.Ordinal) => typeof(List<>).MakeGenericType(Resolve(s[5..])),
            string s => types.TryGetValue(s, out Type? e) ? e : builders[s],
            _ => throw new ArgumentException(shape.ToString()),
        };

        foreach ((string name, _, var members) in ClassTables)
        {
            foreach ((string member, object shape) in members)
            {
                // Definition order follows the table, and so sets the order in which the formatter
                // writes members.
                builders[name].DefineField(member, Resolve(shape), member.StartsWith('_') ? FieldAttributes.Private : FieldAttributes.Public);
            }
        }

        // An enclosing type has to be created before the types nested in it.
        foreach (TypeBuilder outer in outers.Values)
        {
            outer.CreateType();
        }

        foreach ((string name, TypeBuilder builder) in builders)
        {
            types[name] = builder.CreateType();
        }

        return types;
    }

    /// <summary>
    /// The formatter writes the assembly name next to each class, so the name given here ends up in
    /// the reference bytes.
    /// </summary>
    private static ModuleBuilder Module(string library)
    {
        var name = new AssemblyName(library);
        return AssemblyBuilder.DefineDynamicAssembly(name, AssemblyBuilderAccess.Run).DefineDynamicModule(name.Name!);
    }

    /// <summary>Resolves look-alike types (and lists and arrays of them) when the formatter reads a stream.</summary>
    private sealed class Binder : SerializationBinder
    {
        /// <summary>
        /// Each type is also entered as a List and as an array, since a serialized List carries its
        /// backing array. Keys are full names, so a List key includes the assembly-qualified name
        /// of its element type.
        /// </summary>
        private static readonly Dictionary<string, Type> ByName = Types.Values
            .SelectMany(t => new[] { t, typeof(List<>).MakeGenericType(t), t.MakeArrayType() })
            .ToDictionary(t => t.FullName!, t => t);

        /// <summary>
        /// Matches on the type name alone. For an unknown name, such as a List of int, null lets
        /// the formatter fall back to its own lookup.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) => ByName.GetValueOrDefault(typeName);
    }
}
