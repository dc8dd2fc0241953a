/*
 * Turns a package's JSON description into a UIPackage and, later, into objects. Read checks only
 * the outer shape and hands each component over as raw JSON, so the inside of a component is first
 * examined when a Builder makes it. UIPackage starts Builder.Component, which makes the
 * controllers and then the children; Child picks a maker by "type", and Nested goes back through
 * UIPackage.CreateObjectWith for a component within a component. Builders taking part in one such
 * descent share one list of the components being made, which stops endless recursion. Where
 * travels along with the path reached so far, so a wrong value is reported as a FormatException
 * naming its place.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace UI;

/// <summary>
/// Reads the JSON description of a package:
/// <code>
/// { "name": "Pkg", "id": "optional id", "images": { "logo": "Pkg_logo" },
///   "components": { "Comp": { "width": 100, "height": 50, "fullScreen": false,
///     "controllers": [ { "name": "c1", "pages": ["a", "b"] } ],
///     "children": [ { "type": "graph" | "text" | "button" | "list" | "component" | "image" | "loader", "name": "...",
///                     "x": 0, "y": 0, "width": 10, "height": 10, "anchors": "left,top,right,bottom" | "all",
///                     "visible": true, "sortingOrder": 0,
///                     "gear": { "controller": "c1", "pages": [0], "colors": ["#RRGGBB", "#RRGGBBAA"] }, ... } ] } } }
/// </code>
/// graph: color, lineColor, lineSize; text: text, fontSize, color, align, valign ("left", "center",
/// "right"); button: title, fontSize, titleColor, color, overColor, downColor, lineColor; list:
/// defaultItem, lineGap, virtual; component: src (a component of this package or a "ui://" address);
/// image: src (an image of this package or a "ui://" address), color; loader: url, color. An image
/// named in "images" is the resource of that name in the description's folder, or the texture asset
/// of that name in the package's pack.
/// </summary>
internal static class PackageReader
{
    /// <summary>
    /// Registers nothing: the caller decides whether the result is added or only used for its name.
    /// A child with an unknown type still passes here and fails once its component is built.
    /// </summary>
    public static UIPackage Read(byte[] description, string assetPath)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(description, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // Disposing the document invalidates its elements. The clone has its own memory, so
            // the package can keep its components and build from them at any later time.
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // Broken JSON surfaces as the same exception type as a well-formed description with
            // wrong content, so a caller needs one handler for both.
            throw new FormatException($"UI package {assetPath} is not valid JSON: {e.Message}", e);
        }
        var where = new Where(assetPath);
        if (root.ValueKind != JsonValueKind.Object) throw where.Error("the description is not an object");
        var name = where.String(root, "name") ?? throw where.Error("\"name\" is missing");
        if (!root.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Object)
            throw where.Error("\"components\" is missing");
        var map = new Dictionary<string, JsonElement>();
        foreach (var component in components.EnumerateObject())
        {
            if (component.Value.ValueKind != JsonValueKind.Object) throw where.Error($"component {component.Name} is not an object");
            // Assignment rather than Add, so when a component name occurs twice the last one wins
            // without an error. The images below follow the same rule.
            map[component.Name] = component.Value;
        }
        var images = new Dictionary<string, string>();
        if (root.TryGetProperty("images", out var imageList))
        {
            if (imageList.ValueKind != JsonValueKind.Object) throw where.Error("\"images\" is not an object");
            // An image must name a non-empty text; whether an asset of that name exists is not
            // checked until the texture is asked for.
            foreach (var image in imageList.EnumerateObject())
                images[image.Name] = image.Value.ValueKind == JsonValueKind.String && image.Value.GetString() is { Length: > 0 } file
                    ? file
                    : throw where.Error($"image {image.Name} does not name its file");
        }
        // The name stands in only when "id" is absent; an empty "id" is kept as it is.
        return UIPackage.Create(where.String(root, "id") ?? name, name, assetPath, map, images);
    }

    /// <summary>Makes the objects of one package's components.</summary>
    internal sealed class Builder
    {
        /// <summary>
        /// Short names in "src" are looked up in this package, which is why a component of another
        /// package needs a builder of its own.
        /// </summary>
        readonly UIPackage _package;

        /// <summary>
        /// The components being made, outermost first, shared with the builders of the packages
        /// they reach through "ui://" addresses, so a component met again inside itself, by name or
        /// by address, in one package or across several, is a cycle.
        /// </summary>
        readonly List<(string package, string component)> _making;

        /// <summary>
        /// Handed on to the builders of other packages, so a check stays a check however deep the
        /// nesting goes.
        /// </summary>
        readonly bool _checkOnly;

        /// <summary><paramref name="checkOnly"/>: objects made only to check the description start no loads.</summary>
        public Builder(UIPackage package, bool checkOnly = false) : this(package, checkOnly, new()) { }

        /// <summary>
        /// Takes over the caller's list itself, not a copy: entries added and removed by either
        /// builder must be visible to both.
        /// </summary>
        Builder(UIPackage package, bool checkOnly, List<(string package, string component)> making)
        {
            _package = package;
            _checkOnly = checkOnly;
            _making = making;
        }

        /// <summary>
        /// Makes one component with everything inside it. Its entry in the list lasts exactly as
        /// long as this call, so the list is always the chain from the outermost component to this
        /// one.
        /// </summary>
        public GComponent Component(JsonElement description, string componentName)
        {
            (string package, string component) made = (_package.name, componentName);
            if (_making.Contains(made))
            {
                var cycle = string.Join(" -> ", _making.SkipWhile(m => m != made).Append(made).Select(m => UIPackage.URL_PREFIX + m.package + "/" + m.component));
                throw new Where(_package.assetPath).Error($"component {componentName} of package {_package.name} contains itself: {cycle}");
            }
            _making.Add(made);
            try
            {
                var where = new Where(_package.assetPath + ": " + componentName);
                var component = new GComponent { name = componentName };
                component.SetSize(where.Number(description, "width", 0), where.Number(description, "height", 0));
                component.fullScreen = where.Bool(description, "fullScreen", false);
                // Controllers come before children, because a child's gear looks up its controller
                // by name in this component while the child is being made.
                foreach (var c in where.Array(description, "controllers"))
                {
                    where.Object(c, "a controller");
                    // ToList runs the check of the entries at once; left lazy, a wrong page would
                    // fail later, wherever the pages were first read.
                    var pages = where.Array(c, "pages").Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw where.Error("\"pages\" is not an array of texts")).ToList();
                    component.AddController(new Controller(where.String(c, "name") ?? throw where.Error("a controller has no name"), pages));
                }
                foreach (var child in where.Array(description, "children")) component.AddChild(Child(child, component, where));
                return component;
            }
            finally { _making.RemoveAt(_making.Count - 1); }
        }

        /// <summary>
        /// The maker for the type reads what is special to it, then the properties common to all
        /// types are applied on top. The object is complete before Component adds it to its parent.
        /// </summary>
        GObject Child(JsonElement d, GComponent owner, Where where)
        {
            where.Object(d, "a child");
            var type = where.String(d, "type") ?? throw where.Error("a child has no type");
            var childName = where.String(d, "name") ?? "";
            // Errors name the child, or its type when it has no name, as in "UI/Main/Main:
            // Comp/title".
            var at = where.Inside(childName.Length > 0 ? childName : type);
            GObject o = type switch
            {
                "graph" => Graph(d, at),
                "text" => Text(d, at),
                "button" => Button(d, at),
                "list" => List(d, at),
                "component" => Nested(d, at),
                "image" => Image(d, at),
                "loader" => Loader(d, at),
                _ => throw at.Error($"unknown type \"{type}\""),
            };
            // For a nested component this replaces the component name set by Component, with an
            // empty name if the child has none.
            o.name = childName;
            o.SetXY(at.Number(d, "x", 0), at.Number(d, "y", 0));
            // The fallback is the size the object already has. A nested component described as 100
            // by 50 and placed with only "width": 200 becomes 200 by 50.
            o.SetSize(at.Number(d, "width", o.width), at.Number(d, "height", o.height));
            o.visible = at.Bool(d, "visible", true);
            // The cast drops any fraction, so 1.9 counts as 1.
            o.sortingOrder = (int)at.Number(d, "sortingOrder", 0);
            if (at.String(d, "anchors") is { } anchors) o.anchors = ParseAnchors(anchors, at);
            // The owner is the component holding the child. A gear on a nested component therefore
            // names a controller of the outer component, not one of its own.
            if (d.TryGetProperty("gear", out var gear)) o.gear = Gear(gear, owner, at);
            return o;
        }

        static GGraph Graph(JsonElement d, Where at) => new()
        {
            color = at.Color(d, "color", Engine.Color.white),
            lineColor = at.Color(d, "lineColor", Engine.Color.clear),
            lineSize = at.Number(d, "lineSize", 0),
        };

        static GTextField Text(JsonElement d, Where at) => new()
        {
            text = at.String(d, "text") ?? "",
            fontSize = at.Number(d, "fontSize", 18),
            color = at.Color(d, "color", Engine.Color.white),
            align = Align(at.String(d, "align"), at),
            verticalAlign = Align(at.String(d, "valign"), at),
        };

        /// <summary>
        /// Colours left out of the description keep the values a new button starts with, except the
        /// title's, which falls back to white.
        /// </summary>
        static GButton Button(JsonElement d, Where at)
        {
            var button = new GButton { title = at.String(d, "title") ?? "" };
            button.titleField.fontSize = at.Number(d, "fontSize", 18);
            button.titleField.color = at.Color(d, "titleColor", Engine.Color.white);
            button.color = at.Color(d, "color", button.color);
            button.overColor = at.Color(d, "overColor", button.overColor);
            button.downColor = at.Color(d, "downColor", button.downColor);
            button.lineColor = at.Color(d, "lineColor", button.lineColor);
            return button;
        }

        GImage Image(JsonElement d, Where at)
        {
            var src = at.String(d, "src") ?? throw at.Error("an image needs \"src\"");
            // An address finds only packages already added; an unknown package and an unknown
            // image both give null and end in the error below.
            var item = src.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal) ? UIPackage.GetItemByURL(src) : _package.GetItem(src);
            return new GImage
            {
                packageItem = item ?? throw at.Error($"no image {src}"),
                color = at.Color(d, "color", Engine.Color.white),
            };
        }

        GLoader Loader(JsonElement d, Where at)
        {
            // During a check the replaceable loader type is bypassed, so the game's own loader
            // class is not created for objects that are thrown away.
            var loader = _checkOnly ? new GLoader() : UIObjectFactory.NewLoader();
            loader.color = at.Color(d, "color", Engine.Color.white);
            // Read in a check as well, so a "url" that is not a text fails when the package is
            // added.
            var url = at.String(d, "url") ?? "";
            if (!_checkOnly) loader.url = url;
            return loader;
        }

        /// <summary>
        /// "defaultItem" must be present but is not resolved here, so a name that leads nowhere
        /// passes. The package name is stored with it.
        /// </summary>
        GList List(JsonElement d, Where at)
        {
            var list = new GList
            {
                defaultItem = at.String(d, "defaultItem") ?? throw at.Error("a list needs \"defaultItem\""),
                lineGap = at.Number(d, "lineGap", 0),
                package = _package.name,
            };
            if (at.Bool(d, "virtual", false)) list.SetVirtual();
            return list;
        }

        /// <summary>
        /// A "src" is either an address, built by a builder for the package it names, or a plain
        /// name, built by this same builder. Both routes return to Component and so to its cycle
        /// check.
        /// </summary>
        GObject Nested(JsonElement d, Where at)
        {
            var src = at.String(d, "src") ?? throw at.Error("a component child needs \"src\"");
            if (src.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
            {
                // A text without a slash after the prefix gives two nulls, which leads to the same
                // error as an unknown package. Component is null only together with other, so it
                // is set whenever a package was found.
                var (other, component) = UIPackage.SplitURL(src);
                var package = other is null ? null : UIPackage.GetByName(other);
                return package?.CreateObjectWith(new Builder(package, _checkOnly, _making), component!) ?? throw at.Error($"no component at {src}");
            }
            // Checked first, so the call below cannot return null for an unknown name.
            if (!_package.componentNames.Contains(src)) throw at.Error($"no component {src} in the package");
            return _package.CreateObjectWith(this, src)!;
        }

        /// <summary>
        /// Page numbers are not compared with the controller's page count, so one beyond it is
        /// accepted and simply never matches a selected page.
        /// </summary>
        static Gear Gear(JsonElement d, GComponent owner, Where at)
        {
            at.Object(d, "\"gear\"");
            var name = at.String(d, "controller") ?? throw at.Error("a gear needs \"controller\"");
            var controller = owner.GetController(name) ?? throw at.Error($"the component has no controller {name}");
            // Missing and empty differ: without "pages" the object shows on every page, while an
            // empty array shows it on none.
            HashSet<int>? pages = d.TryGetProperty("pages", out _)
                ? at.Array(d, "pages").Select(e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var page) ? page : throw at.Error("\"pages\" is not an array of whole numbers")).ToHashSet()
                : null;
            // The list may be shorter than the pages. With two colours, pages 0 and 1 use them and
            // page 2 keeps the object's own colour.
            List<Engine.Color>? colors = d.TryGetProperty("colors", out _)
                ? at.Array(d, "colors").Select(e => e.ValueKind == JsonValueKind.String ? ParseColor(e.GetString()!, at) : throw at.Error("\"colors\" is not an array of texts")).ToList()
                : null;
            return new Gear(controller, pages, colors);
        }

        /// <summary>
        /// Words are case-sensitive, and "all" counts only as the whole text: "left,all" is an
        /// error. Blank entries are dropped, so "left, ,top" gives Left and Top, and an empty text
        /// gives no anchors.
        /// </summary>
        static Anchors ParseAnchors(string text, Where at)
        {
            if (text == "all") return Anchors.All;
            Anchors result = 0;
            foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                result |= part switch
                {
                    "left" => Anchors.Left,
                    "top" => Anchors.Top,
                    "right" => Anchors.Right,
                    "bottom" => Anchors.Bottom,
                    _ => throw at.Error($"unknown anchor \"{part}\""),
                };
            return result;
        }

        /// <summary>
        /// Both directions share one enum, so "top" and "left" give the same value, and either set
        /// of words is accepted for "align" and "valign". A missing property gives Left.
        /// </summary>
        static AlignType Align(string? text, Where at) => text switch
        {
            null or "left" or "top" => AlignType.Left,
            "center" or "middle" => AlignType.Center,
            "right" or "bottom" => AlignType.Right,
            _ => throw at.Error($"unknown alignment \"{text}\""),
        };
    }

    /// <summary>
    /// The leading # is optional. The length test admits only six or eight characters, so the value
    /// fits a uint and the presence of alpha is known from the length.
    /// </summary>
    internal static Engine.Color ParseColor(string text, Where at)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw at.Error($"\"{text}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        // Six digits get full opacity by moving up one byte: #FF8000 becomes FF8000FF, which
        // splits into red 1, green 128/255 (about 0.5), blue 0 and alpha 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new Engine.Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>Where in a description a value is read, for error messages; typed reads of optional properties.</summary>
    internal readonly struct Where
    {
        readonly string _path;

        public Where(string path) => _path = path;

        /// <summary>
        /// Returns a new value and leaves this one unchanged, so siblings start from the same
        /// parent path.
        /// </summary>
        public Where Inside(string part) => new(_path + "/" + part);

        /// <summary>
        /// Only makes the exception; the caller throws it, which lets it stand in throw expressions
        /// after ?? and in switch arms.
        /// </summary>
        public FormatException Error(string what) => new($"UI package {_path}: {what}");

        /// <summary>Fails unless <paramref name="d"/> is an object; <paramref name="what"/> names it.</summary>
        public void Object(JsonElement d, string what)
        {
            // Must come before the reads below, since looking up a property on an element that is
            // not an object throws InvalidOperationException, without the path.
            if (d.ValueKind != JsonValueKind.Object) throw Error($"{what} is not an object");
        }

        /// <summary>The items of an optional array; none when it is missing.</summary>
        public IEnumerable<JsonElement> Array(JsonElement d, string key) =>
            !d.TryGetProperty(key, out var v) ? []
            : v.ValueKind == JsonValueKind.Array ? v.EnumerateArray()
            : throw Error($"\"{key}\" is not an array");

        /// <summary>
        /// Null means the property is absent. A JSON null is a value of the wrong kind and fails,
        /// as it does in the other typed reads; an empty text is returned as it is.
        /// </summary>
        public string? String(JsonElement d, string key) =>
            !d.TryGetProperty(key, out var v) ? null
            : v.ValueKind == JsonValueKind.String ? v.GetString()
            : throw Error($"\"{key}\" is not a text");

        public float Number(JsonElement d, string key, float fallback) =>
            !d.TryGetProperty(key, out var v) ? fallback
            : v.ValueKind == JsonValueKind.Number ? v.GetSingle()
            : throw Error($"\"{key}\" is not a number");

        /// <summary>
        /// JSON has separate kinds for true and false, so both are tested; the text "true" or the
        /// number 1 is refused.
        /// </summary>
        public bool Bool(JsonElement d, string key, bool fallback) =>
            !d.TryGetProperty(key, out var v) ? fallback
            : v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean()
            : throw Error($"\"{key}\" is not true or false");

        /// <summary>
        /// The fallback covers only a missing property. A text that is not a colour is an error
        /// carrying this path.
        /// </summary>
        public Engine.Color Color(JsonElement d, string key, Engine.Color fallback) =>
            String(d, key) is { } text ? ParseColor(text, this) : fallback;
    }
}
