using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace TernBasic.Common;

/// <summary>Objects to XML text and back through the platform's XML object serializer.</summary>
public static class XmlTool
{
    private const string Reflection = "The platform's XML object serializer reads and writes classes by reflection.";

    // Serializers made with a root override are not cached by the platform: keep one per (type, root).
    [KeptAcrossResets]
    private static readonly Dictionary<(Type, string), XmlSerializer> Serializers = new();

    /// <summary>
    /// The XML text of <paramref name="sourceObj"/> for its actual class, with the root element named
    /// <paramref name="xmlRootName"/> when that is not empty; null for a null object.
    /// </summary>
    [RequiresUnreferencedCode(Reflection)]
    [RequiresDynamicCode(Reflection)]
    public static string? SaveToXml(object? sourceObj, string? xmlRootName)
    {
        if (sourceObj is null) return null;
        var serializer = SerializerFor(sourceObj.GetType(), xmlRootName);
        using var text = new Utf8StringWriter();
        using (var writer = XmlWriter.Create(text, new XmlWriterSettings { Indent = true, Encoding = Encoding.UTF8 }))
        {
            serializer.Serialize(writer, sourceObj);
        }
        return text.ToString();
    }

    /// <summary>The object of <paramref name="type"/> read from <paramref name="xml"/>; null for a null or empty text.</summary>
    /// <exception cref="InvalidOperationException">The text is not XML of that class.</exception>
    [RequiresUnreferencedCode(Reflection)]
    [RequiresDynamicCode(Reflection)]
    public static object? LoadFromXml(string? xml, Type type)
    {
        if (string.IsNullOrEmpty(xml)) return null;
        using var reader = new StringReader(xml);
        return SerializerFor(type, null).Deserialize(reader);
    }

    [RequiresUnreferencedCode(Reflection)]
    [RequiresDynamicCode(Reflection)]
    private static XmlSerializer SerializerFor(Type type, string? rootName)
    {
        if (string.IsNullOrEmpty(rootName)) return new XmlSerializer(type);
        lock (Serializers)
        {
            if (!Serializers.TryGetValue((type, rootName), out var s))
            {
                s = new XmlSerializer(type, new XmlRootAttribute(rootName));
                Serializers[(type, rootName)] = s;
            }
            return s;
        }
    }

    private sealed class Utf8StringWriter : StringWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
    }
}
