/*
 * Tag bytes that NrbfEncoder puts before records and in member type lists; a reader picks its
 * parsing by them, so changing a value breaks the stream.
 */
namespace Glimmet.Engine;

/// <summary>Record and member-type codes of the binary object-graph format used by the writer.</summary>
internal static class NrbfCodes
{
    public const byte SerializedStreamHeader = 0;
    /// <summary>
    /// Followed by the new id and an earlier full record's id, whose names and types it reuses.
    /// </summary>
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberPrimitiveTyped = 8;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    /// <summary>
    /// The run length follows in one byte, so this serves 2 to 255 nulls; 300 take
    /// ObjectNullMultiple.
    /// </summary>
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte ArraySinglePrimitive = 15;
    public const byte ArraySingleString = 17;

    // BinaryType of a member or array element.
    public const byte TypePrimitive = 0;
    public const byte TypeString = 1;
    public const byte TypeSystemClass = 3;
    /// <summary>
    /// Followed by name and library id; TypeSystemClass has the name alone.
    /// </summary>
    public const byte TypeClass = 4;
    public const byte TypeStringArray = 6;
    public const byte TypePrimitiveArray = 7;

    public const byte ArrayKindSingle = 0;
}
