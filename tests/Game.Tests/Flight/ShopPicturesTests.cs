/*
 * Checks where the shop list's pictures come from in three cases: no renderer, a working one and
 * one that throws. A fake renderer stands in for the host's and records its calls, while the tests
 * open the real shop and read the sprites off its entries. The renderer slot is static, so the
 * tests that fill it empty it again in a finally block; otherwise the fake would leak into the
 * test that expects none.
 */
using CitySandbox.Game.Content.Flight;
using CitySandbox.Game.Flight;
using CitySandbox.Game.Session;

namespace CitySandbox.Game.Tests.Flight;

/// <summary>The shop list's pictures: drawn from the preview models by the host's renderer, else the catalogue's own.</summary>
public sealed class ShopPicturesTests : EngineTest
{
    /// <summary>
    /// Its sprites are named after the model with " drawn" added, which lets a test tell a rendered
    /// picture from a catalogue one and see which model it shows.
    /// </summary>
    private sealed class FakeRenderer(bool fail = false) : IPreviewRenderer
    {
        public readonly List<(SceneObject Model, int Renderers, int Size, float Yaw, float Pitch)> Calls = new();

        public Sprite? Render(SceneObject model, int size, float yawDegrees, float pitchDegrees)
        {
            // The call is recorded before the possible throw, so failed attempts count too. The
            // mesh renderers are counted now because the model is destroyed by the time the test
            // looks at the list.
            Calls.Add((model, model.GetComponentsInChildren<MeshRenderer>().Length, size, yawDegrees, pitchDegrees));
            if (fail) throw new InvalidOperationException("no GPU");
            return Sprite.FromPixels(model.Name + " drawn", 1, 1, [Color.Red]);
        }
    }

    private void OpenShop()
    {
        GameBootstrap.Configure(new GameBootstrapOptions { Headless = true });
        FlightScenes.Load(FlightScenes.Menu);
        Runtime.RunFrames(2);
        Assert.True(UiSystem.Automation.Click("ShopButton"));
        Runtime.RunFrames(2);
    }

    /// <summary>
    /// Inactive objects are included, so the panel is found even while it is hidden. The count
    /// check guards the callers that index into the list or loop over it.
    /// </summary>
    private static List<ShopItemUI> Entries()
    {
        var panel = SceneObject.FindFirstOfType<ShopUIController>(includeInactive: true)!;
        Assert.Equal(2, panel.generatedItems.Count);
        return panel.generatedItems;
    }

    [Fact]
    public void WithoutARenderer_TheEntriesShowTheCataloguePictures()
    {
        // A precondition: the slot must be empty, or the test would be looking at drawn pictures.
        Assert.Null(PreviewPictures.Renderer);
        OpenShop();
        foreach (var entry in Entries())
        {
            Assert.NotNull(entry.itemImage!.Sprite);
            Assert.Same(entry.data!.itemImage, entry.itemImage.Sprite);
        }
    }

    [Fact]
    public void WithARenderer_EachAirplaneIsDrawnOnceFromItsPreviewModel_AndTheCopyIsRemoved()
    {
        var fake = new FakeRenderer();
        PreviewPictures.Renderer = fake;
        try
        {
            OpenShop();
            var entries = Entries();
            Assert.Equal(["Trainer Preview drawn", "Sport Plane Preview drawn"], entries.Select(e => e.itemImage!.Sprite!.Name));
            Assert.Equal(2, fake.Calls.Count);
            // The model must have been a full airplane with more than five mesh renderers, seen
            // from the side and above at moderate angles, and its temporary copy must be gone
            // afterwards.
            foreach (var call in fake.Calls)
            {
                Assert.True(call.Renderers > 5, $"{call.Model.Name}: {call.Renderers} renderers");
                Assert.Equal(ShopUIController.PictureSize, call.Size);
                Assert.InRange(call.Yaw, 10f, 80f);
                Assert.InRange(call.Pitch, 5f, 60f);
                Assert.False(EngineObject.IsAlive(call.Model));
            }
            // Coming back to the menu builds the list again, from the kept pictures.
            FlightScenes.Load(FlightScenes.Menu);
            Runtime.RunFrames(2);
            Assert.True(UiSystem.Automation.Click("ShopButton"));
            Runtime.RunFrames(2);
            // Still two calls after the second load: the list was rebuilt without drawing again.
            Assert.Equal(2, fake.Calls.Count);
            Assert.Equal("Sport Plane Preview drawn", Entries()[1].itemImage!.Sprite!.Name);
        }
        finally { PreviewPictures.Renderer = null; }
    }

    /// <summary>
    /// The renderer's exception must stay inside the picture code: the shop still opens, its
    /// entries fall back to the catalogue sprites, and the log holds one warning for each of the
    /// two airplanes.
    /// </summary>
    [Fact]
    public void AFailingRenderer_WarnsOnce_AndTheCataloguePicturesStay()
    {
        var fake = new FakeRenderer(fail: true);
        PreviewPictures.Renderer = fake;
        try
        {
            OpenShop();
            foreach (var entry in Entries()) Assert.Same(entry.data!.itemImage, entry.itemImage!.Sprite);
            var log = Log.Recorded.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("picture")).Select(l => l.Text).ToList();
            Assert.Equal(2, log.Count); // one per airplane
            Assert.Contains("Trainer Preview", log[0]);
            Assert.Empty(SceneObject.FindAllOfType<ShopItemsController>().Skip(1));
        }
        finally { PreviewPictures.Renderer = null; }
    }
}
