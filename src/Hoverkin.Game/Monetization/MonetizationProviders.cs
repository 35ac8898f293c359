namespace Hoverkin.Monetization;

/// <summary>Where a real advertising service would be attached.</summary>
public interface IAdProvider
{
    bool IsAvailable { get; }

    /// <summary>Shows a rewarded ad; <paramref name="completed"/> receives true when the reward was earned.</summary>
    void ShowRewarded(Action<bool>? completed);
}

/// <summary>Where a real store would be attached.</summary>
public interface IPurchaseProvider
{
    bool IsAvailable { get; }

    /// <summary>Buys <paramref name="productId"/>; <paramref name="completed"/> receives true when the purchase succeeded.</summary>
    void Purchase(string productId, Action<bool>? completed);
}

/// <summary>The offline build's ad provider: never available, never rewards.</summary>
public sealed class DevelopmentAdProvider : IAdProvider
{
    public bool IsAvailable => false;

    public void ShowRewarded(Action<bool>? completed) => completed?.Invoke(false);
}

/// <summary>The offline build's store: never available, every purchase fails at once.</summary>
public sealed class DevelopmentPurchaseProvider : IPurchaseProvider
{
    public bool IsAvailable => false;

    public void Purchase(string productId, Action<bool>? completed) => completed?.Invoke(false);
}
