namespace com.quorvane.server.catalogue;

/// <summary>A scene of the catalogue; <see cref="Id"/> is the asset name, the identifier the client sends.</summary>
internal sealed record SceneInfo(string Id, string DisplayTitle, CurrencyAmount Reward, IReadOnlyList<ScenePrizeInfo> Prizes, bool Placeholder);
