/*
 * Holds one JSON package description that tests load and build screens from, and whose sizes and
 * offsets their expected numbers are worked out from.
 */
namespace Widgets.Tests;

/// <summary>The package most tests use: a button, a panel holding one, and a main screen with a switch, an anchored bar and a transition.</summary>
static class TestPackage
{
    /// <summary>
    /// Children refer to other items by id through "src" ("btn", "panelc"), while tests mostly use
    /// names ("Btn", "Main"), so the two must be kept apart when editing. Offsets add up through
    /// the nesting: the button lies at (10, 10) in the panel and the panel at (50, 40) in Main, so
    /// it appears at (60, 50). Changing a size, an offset, the nine-slice border or the
    /// transition's times breaks the figures in the tests that rely on them, such as the 30-pixel
    /// row height of the virtual list.
    /// </summary>
    public const string Json = """
    {
      "format": 1, "id": "tp01", "name": "Test",
      "items": [
        {"id": "a0", "type": "atlas", "name": "atlas0", "file": "atlas0.png", "size": [64, 64]},
        {"id": "red", "type": "image", "name": "red", "atlas": "a0", "rect": [0, 0, 32, 32], "nine": [4, 4, 4, 4]},
        {"id": "green", "type": "image", "name": "green", "atlas": "a0", "rect": [32, 0, 32, 32]},
        {"id": "btn", "type": "component", "name": "Btn", "extension": "Button", "size": [80, 30],
          "controllers": [{"name": "button", "pages": ["up", "down", "over"]}],
          "children": [
            {"type": "image", "name": "bg", "src": "red", "size": [80, 30], "relations": [{"kinds": ["Size"]}]},
            {"type": "text", "name": "title", "text": "OK", "size": [80, 30], "align": "Center", "relations": [{"kinds": ["Size"]}]}
          ],
          "button": {"mode": "Common"}},
        {"id": "panelc", "type": "component", "name": "Panel", "size": [200, 100],
          "children": [{"type": "component", "name": "ok", "src": "btn", "xy": [10, 10]}]},
        {"id": "main", "type": "component", "name": "Main", "size": [400, 300], "opaque": false,
          "controllers": [{"name": "c1", "pages": ["a", "b"]}],
          "children": [
            {"type": "component", "name": "panel", "src": "panelc", "xy": [50, 40]},
            {"type": "text", "name": "caption", "text": "Hello", "gears": [{"index": 0, "controller": "c1", "pages": ["a"]}]},
            {"type": "graph", "name": "bar", "shape": "Rect", "xy": [0, 280], "size": [400, 20], "fillColor": "#336699",
              "relations": [{"kinds": ["Width", "BottomToBottom"]}]}
          ],
          "transitions": [{"name": "slide", "items": [
            {"time": 0, "target": "caption", "kind": "XY", "duration": 1, "from": [0, 0], "to": [100, 0], "ease": "Linear"},
            {"time": 0.5, "kind": "Hook", "label": "half"}
          ]}]}
      ]
    }
    """;
}
