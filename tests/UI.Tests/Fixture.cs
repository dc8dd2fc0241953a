/*
 * Holds the JSON package that the tests store as a resource and load through UIPackage. Its
 * numbers are part of the tests' expectations: a click at (20, 20) hits Ok, the list shows 200 /
 * 20 = 10 whole rows, and Corner ends exactly at the panel's right and bottom edges (60 + 40 =
 * 100).
 */
namespace UI.Tests;

/// <summary>
/// Before changing a size, place or name here, look for the clicks, scroll offsets and widths in
/// the tests that were worked out from it.
/// </summary>
static class Fixture
{
    /// <summary>A 400x300 window with a button and a 200-pixel list of 20-pixel rows, and a full-screen panel.</summary>
    public const string Package = """
    {
      "name": "Test",
      "components": {
        "Window": {
          "width": 400, "height": 300,
          "children": [
            { "type": "graph", "name": "bg", "width": 400, "height": 300, "color": "#000000" },
            { "type": "button", "name": "Ok", "x": 10, "y": 10, "width": 80, "height": 30, "title": "确定" },
            { "type": "list", "name": "List", "x": 10, "y": 50, "width": 380, "height": 200, "defaultItem": "Row" }
          ]
        },
        "Row": {
          "width": 380, "height": 20,
          "controllers": [ { "name": "State", "pages": [ "off", "on" ] } ],
          "children": [
            { "type": "text", "name": "Text", "width": 300, "height": 20, "anchors": "all",
              "gear": { "controller": "State", "colors": [ "#ff0000", "#00ff00" ] } },
            { "type": "graph", "name": "Marker", "x": 300, "width": 10, "height": 20, "anchors": "top,right",
              "gear": { "controller": "State", "pages": [ 1 ] } }
          ]
        },
        "Panel": {
          "width": 100, "height": 100, "fullScreen": true,
          "children": [
            { "type": "button", "name": "Corner", "x": 60, "y": 60, "width": 40, "height": 40, "anchors": "right,bottom" },
            { "type": "list", "name": "Stretch", "x": 0, "y": 0, "width": 50, "height": 50, "anchors": "all", "defaultItem": "ui://Test/Row" }
          ]
        }
      }
    }
    """;
}
