/*
 * Tells an advert service which kinds of advert to initialise.
 */
namespace Engine.Services;

public enum AdUnit
{
    RewardedVideo,
    Interstitial,
    Offerwall,
    Banner,
}
