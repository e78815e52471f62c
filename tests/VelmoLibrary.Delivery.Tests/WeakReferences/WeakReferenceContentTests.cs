/*
 * Checks that a loaded asset arrives with its weak references already resolved. The fixture's
 * callback adds a "cards" bundle whose HeroCard points at guid-hero in the fixture's own "pics"
 * bundle, and the test awaits the card through the manager.
 */
using Engine;
using Engine.Bundles;
using Engine.Content;
using VelmoLibrary.Delivery.Tests.OnDemand;

namespace VelmoLibrary.Delivery.Tests.WeakReferences;

public class WeakReferenceContentTests
{
    [Fact]
    public void A_bundled_asset_is_handed_out_once_the_references_it_holds_have_resolved()
    {
        ContentTypes.Register(typeof(HeroCard).Assembly);
        using var f = new WeakReferenceFixture(data =>
        {
            var cards = new AssetBundleBuilder("cards")
                .AddDocument("card", "guid-card", """{"type":"HeroCard","fields":{"m_Portrait":{"m_AssetGUID":"guid-hero"}}}""");
            data.m_AssetList.Add(OnDemandPublisher.Asset("card", "cards"));
            var item = OnDemandPublisher.Item("cards", OnDemandResource.EntryType.AssetBundle, "h-cards", true, "card");
            // The GUID stands both in the card's document and here in the catalog entry.
            item.m_WeakReferencedGUIDs = ["guid-hero"];
            return (item, cards.Build());
        });

        var (handle, error) = f.Device.Await(f.Manager.LoadAsset("card"));

        Assert.Null(error);
        var card = Assert.IsType<HeroCard>(handle!.Asset);
        // No frame is stepped after Await, so the portrait must have resolved by then.
        Assert.True(card.m_Portrait.IsDone);
        Assert.Equal("v-hero"u8.ToArray(), ((RawAsset)card.m_Portrait.OBJECT!).Bytes.ToArray());
    }
}
