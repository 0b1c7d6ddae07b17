namespace com.quorvane.server.catalogue;

/// <summary>A prize tier: paid when the final rating is at or above <see cref="MinimumStars"/>.</summary>
internal sealed record ScenePrizeInfo(float MinimumStars, CurrencyAmount Prize);
