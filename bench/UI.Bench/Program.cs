using System.Diagnostics;
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Testing;
using Quillmarsh.UI;
using Quillmarsh.UI.Atlases;
using Quillmarsh.UI.Layout;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Text;
using Quillmarsh.UI.Widgets;

// Times the UI's per-frame layout and geometry work: 2,000 widgets (sliced sprites and labels) in
// 20 clipped panels. Three cases in one run: every widget changing each frame (the baseline: what
// filling everything again would cost), one widget changing each frame (with its panel's table laid
// out again), and nothing changing, which must cost next to nothing.
// Run with: dotnet run -c Release --project bench/UI.Bench
const int Panels = 20;
const int WidgetsPerPanel = 100;
const int Frames = 2000;

using var harness = new EngineHarness();
var engine = harness.Engine;
var font = new UIFixedAdvanceFont();
var atlas = new UIAtlas("bench", new Texture2D(512, 512));
atlas.Add(new UISpriteData("card", 0, 0, 64, 64, 16, 16, 16, 16));
var root = harness.Create("UI Root");
root.AddComponent<UIRoot>().FitHeight = true;
root.AddComponent<UIPanel>();
var panels = new List<UIPanel>();
var tables = new List<UITable>();
var labels = new List<UILabel>();
var widgets = new List<UIWidget>();
for (int p = 0; p < Panels; p++)
{
    var panelObject = harness.Create("panel" + p);
    panelObject.Transform.SetParent(root.Transform, false);
    panelObject.Transform.LocalPosition = new Vector3(-600 + 60 * p, 0, 0);
    var panel = panelObject.AddComponent<UIPanel>();
    panel.Clipping = UIClipping.Clip;
    panel.BaseClipRegion = new Vector4(0, 0, 240, 600);
    panel.Depth = p;
    panels.Add(panel);
    var table = panelObject.AddComponent<UITable>();
    table.Columns = 2;
    tables.Add(table);
    for (int i = 0; i < WidgetsPerPanel / 2; i++)
    {
        var cell = harness.Create("cell" + i);
        cell.Transform.SetParent(panelObject.Transform, false);
        var sprite = cell.AddComponent<UISprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "card";
        sprite.Type = UISpriteType.Sliced;
        sprite.SetDimensions(110, 40);
        widgets.Add(sprite);
        var labelObject = harness.Create("label");
        labelObject.Transform.SetParent(cell.Transform, false);
        var label = labelObject.AddComponent<UILabel>();
        label.Font = font;
        label.FontSize = 18;
        label.SetDimensions(100, 30);
        label.Depth = 1;
        label.Text = "物品 item " + i;
        labels.Add(label);
        widgets.Add(label);
    }
}
harness.Step();
foreach (var t in tables)
{
    t.Reposition();
}
harness.Step();
Console.WriteLine($"{panels.Count} panels, {widgets.Count} widgets, {panels.Sum(p => p.DrawCalls.Sum(d => d.QuadCount))} quads");

double Measure(string name, Action<int> frame)
{
    for (int i = 0; i < 200; i++)
    {
        frame(i);
        UIPanel.UpdateAll(engine);
    }
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < Frames; i++)
    {
        frame(i);
        UIPanel.UpdateAll(engine);
    }
    watch.Stop();
    double us = watch.Elapsed.TotalMilliseconds * 1000 / Frames;
    Console.WriteLine($"{name,-40} {us,10:F2} µs/frame");
    return us;
}

var all = Measure("all 2,000 changing (baseline)", i =>
{
    foreach (var w in widgets)
    {
        w.MarkAsChanged();
    }
});
var one = Measure("one changing (+ its table laid out)", i =>
{
    var label = labels[i % labels.Count];
    label.Text = "物品 item " + i;
    tables[(i % labels.Count) / (WidgetsPerPanel / 2)].Reposition();
});
var none = Measure("nothing changing", _ => { });

// The floor under "nothing changing": only reading each widget's world matrix, which any check of
// whether a widget moved has to do while transforms report no changes of their own.
var worldMatrices = widgets.Select(w => w.Transform).ToArray();
float sink = 0;
var floorWatch = Stopwatch.StartNew();
for (int f = 0; f < Frames; f++)
{
    foreach (var t in worldMatrices)
    {
        sink += t.LocalToWorld.M41;
    }
}
floorWatch.Stop();
Console.WriteLine($"{"floor: reading 2,000 world matrices",-40} {floorWatch.Elapsed.TotalMilliseconds * 1000 / Frames,10:F2} µs/frame   ({sink:0})");
Console.WriteLine($"ratio one/all {one / all:P2}, nothing/all {none / all:P2}");
// Unchanged frames must not fill or batch anything again; only the placement checks remain.
int rebuildsBefore = panels.Sum(p => p.RebuildCount);
int fillsBefore = widgets.Sum(w => w.FillCount);
for (int i = 0; i < 100; i++)
{
    UIPanel.UpdateAll(engine);
}
Console.WriteLine($"100 unchanged frames: {panels.Sum(p => p.RebuildCount) - rebuildsBefore} batch rebuilds, {widgets.Sum(w => w.FillCount) - fillsBefore} fills");
