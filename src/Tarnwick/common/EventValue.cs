using System.Globalization;

namespace Tarnwick;

/// <summary>What an <see cref="EventValue"/> holds.</summary>
public enum EventValueKind : byte { None, Long, Double, String, Bool }

/// <summary>
/// One field value of a game event: a whole number, a real number, a string or a truth value, held as it is (no
/// boxing), so emitting an event allocates nothing. Converts implicitly from the types game code passes.
/// </summary>
public readonly struct EventValue : IEquatable<EventValue>
{
    private readonly string? text;
    private readonly long bits;

    private EventValue(EventValueKind kind, long bits, string? text)
    {
        Kind = kind;
        this.bits = bits;
        this.text = text;
    }

    public EventValueKind Kind { get; }

    public bool IsNone => Kind == EventValueKind.None;

    /// <summary>The whole number (a truth value reads 0 or 1); 0 for other kinds.</summary>
    public long Long => Kind is EventValueKind.Long or EventValueKind.Bool ? bits : 0;

    /// <summary>The number as a real number; NaN for strings and none.</summary>
    public double Double => Kind switch
    {
        EventValueKind.Double => BitConverter.Int64BitsToDouble(bits),
        EventValueKind.Long or EventValueKind.Bool => bits,
        _ => double.NaN,
    };

    /// <summary>The string; null for other kinds.</summary>
    public string? String => Kind == EventValueKind.String ? text : null;

    public bool Bool => Kind == EventValueKind.Bool && bits != 0;

    public static implicit operator EventValue(int v) => new(EventValueKind.Long, v, null);

    public static implicit operator EventValue(long v) => new(EventValueKind.Long, v, null);

    public static implicit operator EventValue(float v) => new(EventValueKind.Double, BitConverter.DoubleToInt64Bits(v), null);

    public static implicit operator EventValue(double v) => new(EventValueKind.Double, BitConverter.DoubleToInt64Bits(v), null);

    public static implicit operator EventValue(bool v) => new(EventValueKind.Bool, v ? 1 : 0, null);

    /// <summary>A string; null holds nothing (written as JSON null).</summary>
    public static implicit operator EventValue(string? v) => v == null ? default : new(EventValueKind.String, 0, v);

    /// <summary>An enum value as its name, from a table made once per enum type.</summary>
    public static EventValue Name<TEnum>(TEnum value) where TEnum : struct, Enum => EnumNames<TEnum>.Of(value);

    public bool Equals(EventValue other) => Kind == other.Kind && bits == other.bits && string.Equals(text, other.text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is EventValue v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(Kind, bits, text);

    public static bool operator ==(EventValue a, EventValue b) => a.Equals(b);

    public static bool operator !=(EventValue a, EventValue b) => !a.Equals(b);

    /// <summary>The value as the event log spells it (invariant culture); empty for none.</summary>
    public override string ToString() => Kind switch
    {
        EventValueKind.Long => bits.ToString(CultureInfo.InvariantCulture),
        EventValueKind.Double => BitConverter.Int64BitsToDouble(bits).ToString(CultureInfo.InvariantCulture),
        EventValueKind.String => text!,
        EventValueKind.Bool => bits != 0 ? "true" : "false",
        _ => "",
    };

    private static class EnumNames<TEnum> where TEnum : struct, Enum
    {
        private static readonly TEnum[] Values = Enum.GetValues<TEnum>();
        private static readonly string[] Names = Array.ConvertAll(Values, v => v.ToString());

        public static EventValue Of(TEnum value)
        {
            var cmp = EqualityComparer<TEnum>.Default;
            for (int i = 0; i < Values.Length; i++)
            {
                if (cmp.Equals(Values[i], value)) return Names[i];
            }
            return value.ToString(); // a value with no name of its own: rare, and allowed to cost
        }
    }
}
