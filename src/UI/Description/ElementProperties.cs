using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;

namespace UI;

/// <summary>
/// Sets an element's public properties by name from text, for building elements from data.
/// Names are not case sensitive ("x", "fontSize"). Values are written as: numbers in the
/// invariant culture, "true"/"false", enum names, colours "#RRGGBB" or "#RRGGBBAA", vectors
/// "x,y", rectangles "x,y,width,height", lists "a|b|c", textures and sounds by the url of a
/// package item, and elements by name: a <see cref="Group"/> among the element's siblings,
/// any other element (a button's title part, say) by its path inside the element. An empty
/// value clears a property that may be empty.
/// </summary>
public static class ElementProperties
{
    [NotProcessState("found from the loaded code alone: the properties of a type never change")]
    static readonly Dictionary<Type, Dictionary<string, PropertyInfo>> s_byType = new();

    /// <summary>Sets the property; a name the element lacks or a value that does not read throws, naming both.</summary>
    public static void Set(Element element, string name, string value)
    {
        ArgumentNullException.ThrowIfNull(element);
        var property = Find(element.GetType(), name)
            ?? throw new ArgumentException($"{element} has no property \"{name}\"; it has {string.Join(", ", NamesOf(element.GetType()))}.", nameof(name));
        object? converted;
        try
        {
            converted = Convert(element, property.PropertyType, value ?? "");
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            throw new FormatException($"{element}: \"{value}\" is not a value of {property.Name} ({Describe(property.PropertyType)}): {e.Message}", e);
        }
        try
        {
            property.SetValue(element, converted);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new ArgumentException($"{element}: {property.Name} = \"{value}\" is refused: {e.InnerException.Message}", e.InnerException);
        }
    }

    /// <summary>True when the property names an element inside the element, so it can only be set once the children are there.</summary>
    public static bool RefersToChild(Element element, string name) =>
        Find(element.GetType(), name) is { } p && typeof(Element).IsAssignableFrom(p.PropertyType) && p.PropertyType != typeof(Group);

    /// <summary>The settable property names of an element type.</summary>
    public static IReadOnlyList<string> NamesOf(Type type)
    {
        var names = new List<string>(Table(type).Values.Select(p => p.Name).Distinct());
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    static PropertyInfo? Find(Type type, string name) => Table(type).TryGetValue(name ?? "", out var p) ? p : null;

    static Dictionary<string, PropertyInfo> Table(Type type)
    {
        lock (s_byType)
        {
            if (s_byType.TryGetValue(type, out var table)) return table;
            table = new Dictionary<string, PropertyInfo>(StringComparer.OrdinalIgnoreCase);
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0 || !CanConvert(p.PropertyType)) continue;
                // The most derived declaration wins (a widget may hide a base property).
                if (!table.TryGetValue(p.Name, out var existing) || existing.DeclaringType!.IsAssignableFrom(p.DeclaringType)) table[p.Name] = p;
            }
            s_byType[type] = table;
            return table;
        }
    }

    static bool CanConvert(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t == typeof(float) || t == typeof(int) || t == typeof(bool) || t.IsEnum || t == typeof(Color)
            || t == typeof(Vector2) || t == typeof(RectF) || t == typeof(string[]) || t == typeof(UiTexture) || t == typeof(AudioClip)
            || typeof(Element).IsAssignableFrom(t);
    }

    static object? Convert(Element element, Type type, string value)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (value.Trim().Length == 0) return null;
            type = underlying;
        }
        var inv = CultureInfo.InvariantCulture;
        var text = value.Trim();
        if (type == typeof(string)) return value;
        if (type == typeof(float)) return float.Parse(text, NumberStyles.Float, inv);
        if (type == typeof(int)) return int.Parse(text, NumberStyles.Integer, inv);
        if (type == typeof(bool))
            return text.ToLowerInvariant() switch
            {
                "true" or "1" or "yes" => true,
                "false" or "0" or "no" => false,
                _ => throw new FormatException("write true or false"),
            };
        if (type.IsEnum)
        {
            if (Enum.TryParse(type, text, ignoreCase: true, out var parsed) && !int.TryParse(text, out _)) return parsed;
            throw new FormatException($"write one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Color)) return Color.TryParseHtml(text, out var c) ? c : throw new FormatException("write #RRGGBB or #RRGGBBAA");
        if (type == typeof(Vector2))
        {
            var f = Floats(text, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(RectF))
        {
            var f = Floats(text, 4);
            return new RectF(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(string[])) return text.Length == 0 ? Array.Empty<string>() : value.Split('|');
        if (type == typeof(UiTexture))
            return text.Length == 0 ? null : UiResources.FindTexture(text) ?? throw new ArgumentException($"no package image \"{text}\" is known");
        if (type == typeof(AudioClip))
            return text.Length == 0 ? null : UiResources.Items?.FindSound(text) ?? throw new ArgumentException($"no package sound \"{text}\" is known");
        if (type == typeof(Group))
        {
            if (text.Length == 0) return null;
            return element.Parent?.GetChild(text) as Group ?? throw new ArgumentException($"the element has no sibling group \"{text}\"");
        }
        if (typeof(Element).IsAssignableFrom(type))
        {
            if (text.Length == 0) return null;
            var found = (element as UiComponent)?.GetChildByPath(text) ?? throw new ArgumentException($"the element holds no \"{text}\"");
            return type.IsInstanceOfType(found) ? found : throw new ArgumentException($"\"{text}\" is a {found.GetType().Name}, not a {type.Name}");
        }
        throw new FormatException($"values of {type.Name} cannot be written as text");
    }

    static float[] Floats(string text, int count)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != count) throw new FormatException($"write {count} numbers separated by commas");
        var values = new float[count];
        for (int i = 0; i < count; i++) values[i] = float.Parse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture);
        return values;
    }

    static string Describe(Type t)
    {
        var u = Nullable.GetUnderlyingType(t);
        return u is null ? t.Name : u.Name + ", or empty";
    }
}
