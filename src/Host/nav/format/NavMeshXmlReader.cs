using System.Xml;
using System.Xml.Serialization;

namespace Ostrel;

/// <summary>
/// Reads the XML form of a navigation mesh graph: the standard .NET XML serialization of the
/// same classes (root <c>NavMeshSerializer</c>, one element per property in member order, number
/// arrays as repeated <c>float</c>/<c>int</c>/<c>short</c> elements, a missing tile as a nil
/// element, a polygon's <c>Area</c> and <c>Type</c> in place of its packed byte). The type graph
/// is fixed; document type definitions are refused.
/// </summary>
public static class NavMeshXmlReader
{
    private static readonly XmlSerializer Serializer = new(typeof(NavMeshSerializer));

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
    };

    public static NavMeshSerializer Read(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), Settings);
            return Serializer.Deserialize(reader) as NavMeshSerializer
                ?? throw new InvalidDataException("navmesh XML holds no navigation mesh");
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"navmesh XML is not a valid graph: {e.InnerException?.Message ?? e.Message}", e);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"navmesh XML is not a valid graph: {e.Message}", e);
        }
    }
}
