using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Engine;

namespace RuvoFramework;

/// <summary>Reads a scene's configuration file ("SceneConfig/" and the scene's name) into a <see cref="SceneData"/>.</summary>
public class SceneBlockDataUtil : Singleton<SceneBlockDataUtil>
{
    const string ResourcePathFormat = "SceneConfig/{0}";

    /// <summary>
    /// Loads the scene's configuration and hands <paramref name="callback"/> a new record; an asset
    /// that is not a text gives null. A file that does not read stops with an error naming the
    /// resource, which the loader logs; the callback then hears nothing.
    /// </summary>
    public void ReadSceneData(string sceneId, Action<SceneData?>? callback)
    {
        var path = string.Format(ResourcePathFormat, Path.GetFileNameWithoutExtension(sceneId));
        ResourceMgr.Instance.Load(path, asset =>
        {
            if (asset is not TextAsset text)
            {
                callback?.Invoke(null);
                return;
            }
            var data = Read(text.bytes, path);
            callback?.Invoke(data);
        }, false, sceneId);
    }

    /// <summary>Reads one configuration document; <paramref name="name"/> names it in the errors.</summary>
    internal static SceneData Read(byte[] document, string name)
    {
        XElement root;
        try
        {
            root = Parse(document).Root!;
        }
        catch (XmlException e)
        {
            throw new InvalidDataException(name + ": " + e.Message, e);
        }
        if (root.Name != "terrian") throw Fault(name, "the document element is not \"terrian\"");
        var doc = new Document(root, name);
        return new SceneData
        {
            id = doc.Element("id").Value,
            width = doc.Integer("width"),
            depth = doc.Integer("depth"),
            offest = doc.Vector3("offest"),
            node_size = doc.Double("nodesize"),
            startPos = doc.Vector3("startPos"),
            startRot = doc.Vector3("startRot"),
            moveSpeed = doc.Integer("moveSpeed"),
            mapSize = doc.Vector2("mapSize"),
            scaleSpeed = doc.Integer("scaleSpeed"),
            scaleMax = doc.Integer("scaleMax"),
            scaleMin = doc.Integer("scaleMin"),
            block_grids = doc.Cells(doc.Element("blockgrids")),
            friend_grids = doc.OptionalCells("friendgrids"),
            enemy_grids = doc.OptionalCells("enemygrids"),
        };
    }

    // The files come with the game's data: no DTD, nothing fetched from outside.
    static XDocument Parse(byte[] document)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreWhitespace = true,
        };
        using var reader = XmlReader.Create(new MemoryStream(document), settings);
        return XDocument.Load(reader);
    }

    static InvalidDataException Fault(string name, string what) => new(name + ": " + what);

    readonly struct Document(XElement root, string name)
    {
        public XElement Element(string element) => Child(root, element);

        XElement Child(XElement parent, string element) =>
            parent.Element(element) ?? throw Fault(name, $"\"{parent.Name}\" has no \"{element}\"");

        public int Integer(string element) => Integer(root, element);

        int Integer(XElement parent, string element)
        {
            var text = Child(parent, element).Value;
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw Fault(name, $"\"{element}\" is not an integer: \"{text}\"");
        }

        public double Double(string element) => Number(Element(element).Value, element);

        double Number(string text, string what) =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw Fault(name, $"\"{what}\" is not a number: \"{text}\"");

        float Attribute(XElement element, string attribute)
        {
            var text = element.Attribute(attribute)?.Value ?? throw Fault(name, $"\"{element.Name}\" has no attribute \"{attribute}\"");
            return (float)Number(text, element.Name + "." + attribute);
        }

        public Vector3 Vector3(string element)
        {
            var e = Element(element);
            return new Vector3(Attribute(e, "x"), Attribute(e, "y"), Attribute(e, "z"));
        }

        public Vector2 Vector2(string element)
        {
            var e = Element(element);
            return new Vector2(Attribute(e, "x"), Attribute(e, "y"));
        }

        public Vector2[] OptionalCells(string element) => root.Element(element) is { } list ? Cells(list) : [];

        public Vector2[] Cells(XElement list)
        {
            var cells = new List<Vector2>();
            foreach (var node in list.Nodes())
            {
                if (node is not XElement cell) throw Fault(name, $"\"{list.Name}\" holds a {node.NodeType} where a cell belongs");
                cells.Add(new Vector2(Integer(cell, "x"), Integer(cell, "y")));
            }
            return cells.ToArray();
        }
    }
}
