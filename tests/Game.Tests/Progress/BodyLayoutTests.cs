/*
 * Checks how a rabbit gets its sprites and its drawing order, from the wardrobe catalogue on disk
 * to the renderers of a body layout. The first tests load the real catalogue, and those about
 * dressing hand it to the shared CharacterCustomizationManager, let RabbitBody build a body and
 * call Initialize, which dresses it by its dressing method. The sorting tests use bare renderers
 * with known orders instead, and step host frames because part of the shift is applied during a
 * frame. The manager is one shared instance, so it is reset before and after each test.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;
using MathRace.Progress;

namespace MathRace.Tests.Progress;

public sealed class BodyLayoutTests : ProgressTestBase
{
    /// <summary>
    /// The base constructor has already emptied the record caches here, so the reset manager cannot
    /// pick up a set equipped by an earlier test.
    /// </summary>
    public BodyLayoutTests() => CharacterCustomizationManager.Instance.ResetData();

    public override void Dispose()
    {
        // Reset before the base tears the host down, so the next test class does not inherit this
        // catalogue through the shared instance.
        CharacterCustomizationManager.Instance.ResetData();
        base.Dispose();
    }

    /// <summary>
    /// Loading is asynchronous: Pump runs until the handle is done, and Result is read only after
    /// the status is known to be Succeeded. A failed load shows the handle's own error as the test
    /// message.
    /// </summary>
    private CharacterCustomizationCollection LoadCatalogue()
    {
        var handle = ProgressAssets.Load<CharacterCustomizationCollection>(CharacterCustomizationCollection.ADDRESS);
        Assert.True(Pump(() => handle.IsDone));
        Assert.True(handle.Status == AssetStatus.Succeeded, handle.Error);
        return handle.Result!;
    }

    [Fact]
    public void The_catalogue_holds_every_wardrobe_item_with_its_pictures()
    {
        var catalogue = LoadCatalogue();
        var wardrobe = Directory.GetDirectories(Path.Combine(AssetRegistry.Current.Root!, "characters", "wardrobe")).Select(d => Path.GetFileName(d)!).Order().ToList();
        // Both sides are sorted and compared as lists, so a folder without an item, an item
        // without a folder and a duplicated id all fail here.
        Assert.Equal(wardrobe, catalogue.AllItems().Select(i => i.Id).Order().ToList());

        foreach (var type in CharacterCustomizationTypes.All)
        {
            var list = catalogue.GetCollection(type);
            Assert.NotEmpty(list);
            Assert.True(list[0].IsAlwaysPurchased, type + " default always purchased");
            Assert.All(list, i => Assert.Equal(type, i.GetCharacterCustomizationType()));
            Assert.All(list, i => Assert.NotNull(i.StoreIcon));
        }
        // Comparing the whole sequence also fixes the number of feet at six: the default, which
        // cannot be earned, followed by five achievable ones.
        Assert.Equal(new[] { false, true, true, true, true, true }, catalogue.FeetDataCollection.Select(f => f.IsAchievable));
        Assert.All(catalogue.FullBodyDataCollection, f => Assert.All(new[] { f.EarFront, f.EarBack, f.Head, f.ArmFront, f.ArmBack, f.Body, f.LegFront, f.LegBack, f.Tail }, Assert.NotNull));
        Assert.All(catalogue.ChestDataCollection, c => Assert.All(new[] { c.Shirt, c.SleeveFront, c.SleeveBack, c.Short, c.ShortLegFront, c.ShortLegBack }, Assert.NotNull));
        // Null frames are allowed in the animation and skipped by the count; exactly three must
        // hold a picture.
        Assert.All(catalogue.EyesDataCollection, e => Assert.Equal(3, e.SpriteAnimation!.Frames.Count(f => f is not null)));
        Assert.All(catalogue.HeadGearDataCollection, h => Assert.NotNull(h.HairFront));
        Assert.DoesNotContain(Errors, e => e.Contains("picture"));
        // Every item shares one texture per picture address.
        Assert.Same(catalogue.EyesDataCollection[0].Eyes!.Texture, catalogue.EyesDataCollection[0].SpriteAnimation!.Frames[0]!.Texture);
    }

    [Fact]
    public void A_built_rabbit_has_its_21_pieces_connected_and_wears_the_players_set()
    {
        var catalogue = LoadCatalogue();
        CharacterCustomizationManager.Instance.InitWith(catalogue);
        // Equipping has to come before Initialize, which reads the player's set at that moment.
        CharacterCustomizationManager.Instance.EquipItem(catalogue.HeadGearDataCollection[4]);

        var layout = RabbitBody.Build(new GameObject("Rabbit"));
        Assert.All(CharacterBodyLayout.RendererNames, n => Assert.NotNull(layout.GetRenderer(n)));
        // SetLayerOrder moves a body by 100 per layer, so base orders within 0 to 99 keep the
        // pieces of one rabbit from mixing with those of the next layer.
        Assert.All(CharacterBodyLayout.RendererNames, n => Assert.InRange(layout.GetRenderer(n)!.SortingOrder, 0, 99));
        Assert.True(layout.GetRenderer("_head")!.SortingOrder > layout.GetRenderer("_body")!.SortingOrder);

        // Build only connects the renderers; Initialize puts the sprites on. The head gear is the
        // equipped item 4, while the chest and full body come from item 0, the default for a
        // player with nothing saved.
        layout.Initialize();
        Assert.Equal("characters/wardrobe/headgear_04/hair_front.png", layout.GetRenderer("_hairFront")!.Sprite!.Name);
        Assert.Equal("characters/wardrobe/chest_00/short.png", layout.GetRenderer("_shortBody")!.Sprite!.Name);
        Assert.Equal("characters/wardrobe/fullbody_00/tail.png", layout.GetRenderer("_tail")!.Sprite!.Name);

        // The head sits above the feet, the front foot ahead of the back one (the rabbit faces right).
        var head = layout.GetRenderer("_head")!.Transform.Position;
        var footFront = layout.GetRenderer("_footFront")!.Transform.Position;
        var footBack = layout.GetRenderer("_footBack")!.Transform.Position;
        Assert.True(head.Y > footFront.Y && footFront.X > footBack.X);
        Assert.InRange(footFront.Y, -0.1f, 0.1f); // the root is the point on the ground
    }

    [Fact]
    public void Random_rabbits_always_wear_the_default_feet_and_online_ones_wait_for_their_set()
    {
        var catalogue = LoadCatalogue();
        CharacterCustomizationManager.Instance.InitWith(catalogue);
        // The catalogue has six feet, so a set that drew them at random would almost surely show
        // another pair within twenty draws.
        for (var i = 0; i < 20; i++)
            Assert.Same(catalogue.FeetDataCollection[0], catalogue.GetRandomCustomizationSet().FeetData);

        var random = RabbitBody.Build(new GameObject("Opponent"), DressingMethod.RandomSet);
        random.Initialize();
        Assert.Equal("characters/wardrobe/feet_00/foot_front.png", random.GetRenderer("_footFront")!.Sprite!.Name);

        var online = RabbitBody.Build(new GameObject("Online"), DressingMethod.OnlineSet);
        // With OnlineSet, Initialize leaves each sprite null; clothes arrive only through
        // ApplyCharacterCustomizationSet.
        online.Initialize();
        Assert.All(CharacterBodyLayout.RendererNames, n => Assert.Null(online.GetRenderer(n)!.Sprite));
        online.ApplyCharacterCustomizationSet(new CharacterCustomizationSet { MouthData = catalogue.MouthDataCollection[3] });
        Assert.Equal("characters/wardrobe/mouth_03/mouth.png", online.GetRenderer("_mouth")!.Sprite!.Name);
        Assert.Null(online.GetRenderer("_head")!.Sprite); // no full body given: left empty
    }

    /// <summary>
    /// Builds a layout by hand, without catalogue or sprites. Each renderer's order equals its
    /// index in RendererNames, so an expected order is simply index plus shift: "_mouth" starts at
    /// 0 and "_tail" at 20.
    /// </summary>
    private static (CharacterBodyLayout Layout, Dictionary<string, SpriteRenderer> Renderers) Fixture()
    {
        var root = new GameObject("Layout");
        var layout = root.AddComponent<CharacterBodyLayout>();
        var renderers = new Dictionary<string, SpriteRenderer>();
        for (var i = 0; i < CharacterBodyLayout.RendererNames.Length; i++)
        {
            var go = new GameObject(CharacterBodyLayout.RendererNames[i]);
            go.Transform.SetParent(root.Transform);
            var r = go.AddComponent<SpriteRenderer>();
            r.SortingOrder = i;
            renderers[CharacterBodyLayout.RendererNames[i]] = r;
            layout.SetRenderer(CharacterBodyLayout.RendererNames[i], r);
        }
        return (layout, renderers);
    }

    [Fact]
    public void The_layer_order_adds_up_and_the_shirt_is_shifted_once_per_frame_from_its_base()
    {
        var (layout, renderers) = Fixture();
        var shirtBase = renderers["_shirt"].SortingOrder;
        // Layer 2 gives an offset of 2 × 100 = 200, added at once to ordinary renderers: 0 becomes
        // 200 and 20 becomes 220. The shirt is left out of this pass.
        layout.SetLayerOrder(2);
        Assert.Equal(200, layout.Offset);
        Assert.Equal(200, renderers["_mouth"].SortingOrder);
        Assert.Equal(220, renderers["_tail"].SortingOrder);
        Assert.Equal(shirtBase, renderers["_shirt"].SortingOrder); // late update moves it

        // A repeated call adds to the orders already shifted, so the mouth goes from 200 to 400.
        // The shirt does not accumulate: below it ends at its base plus a single 200.
        layout.SetLayerOrder(2);
        Assert.Equal(400, renderers["_mouth"].SortingOrder);

        Host.Frames(3);
        Assert.Equal(shirtBase + 200, renderers["_shirt"].SortingOrder); // not 3 × 200

        renderers["_shirt"].SortingOrder = 30; // an animation sets its order anew
        // The new order 30 is taken as a fresh base and shifted once, 30 + 200 = 230. Without
        // that, an animated shirt would drop out of its layer.
        Host.Frame();
        Assert.Equal(230, renderers["_shirt"].SortingOrder);
    }

    [Fact]
    public void A_champion_shifts_its_renderers_and_keeps_animated_ones_shifted()
    {
        var root = new GameObject("Champion");
        var champion = root.AddComponent<ChampionBodyLayout>();
        var still = new GameObject("still").AddComponent<SpriteRenderer>();
        var animated = new GameObject("animated").AddComponent<SpriteRenderer>();
        still.SortingOrder = 5;
        animated.SortingOrder = 7;
        champion.SpriteRenderers.Add(still);
        champion.SpriteRenderers.Add(animated);
        champion.AddAutoUpdatedSpriteRenderer(animated);
        // Depth 3 means a shift of 300, so 5 becomes 305 and 7 becomes 307. Two frames are run
        // because a renderer shifted anew from its last result would already stand higher than
        // 307.
        root.AddComponent<CharacterLayerOrderer>().LayerDepth = 3;
        root.GetComponent<CharacterLayerOrderer>()!.ApplyLayerOrder(champion);
        Host.Frames(2);
        Assert.Equal((305, 307), (still.SortingOrder, animated.SortingOrder));
    }

    [Fact]
    public void An_unknown_dressing_method_is_logged_and_dresses_nothing()
    {
        var (layout, renderers) = Fixture();
        // The cast makes a value outside the handled methods. It must be set before Initialize,
        // which chooses how to dress from it.
        layout.DressingMethod = (DressingMethod)9;
        layout.Initialize();
        Assert.Contains("Caught an unknown Dressing Method.", Errors);
        Assert.All(renderers.Values, r => Assert.Null(r.Sprite));
    }

    [Fact]
    public void An_empty_list_in_the_catalogue_is_reported_by_type()
    {
        var catalogue = new CharacterCustomizationCollection();
        catalogue.FeetDataCollection.Add(new FeetCustomizationData { Id = "f" });
        catalogue.OnLoaded();
        // Feet has an entry and is therefore not named. The comparison covers the whole error log
        // in order, so an extra message or a different order of types fails too.
        Assert.Equal(new[] { "HeadGear", "Eyes", "Mouth", "Chest", "FullBody" }.Select(t => "Make sure there is at least 1 " + t + " entry in the CharacterCustomizationCollection."), Errors);
        Assert.Equal(CharacterCustomizationData.DEFAULT_PRICE, new HeadGearCustomizationData().Price);
    }
}
