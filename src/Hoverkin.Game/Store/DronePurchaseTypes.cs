/*
 * Carries the answer to a purchase attempt: how it was to be paid, why it was refused, and the
 * values to display. Results come from two internal factories behind a private constructor, one
 * fixing the success values, the other taking a reason and its text. The purchase service looks
 * that text up from the reason through the result type itself.
 */
namespace Hoverkin.Store;

public enum DronePurchasePaymentMethod
{
    OfflineCredits = 0,
    RealMoney = 1,
}

/// <summary>Why a purchase failed; stored as a 32-bit integer.</summary>
public enum DronePurchaseFailureReason
{
    /// <summary>
    /// Carried by successful results; as the zero value it is also the enum's default.
    /// </summary>
    None = 0,
    RealPaymentsNotSupported = 1,
    CatalogUnavailable = 2,
    InvalidDroneId = 3,
    DroneNotFound = 4,
    InvalidCatalogEntry = 5,
    InvalidProfile = 6,
    AlreadyOwned = 7,
    MembershipTierRequired = 8,
    InsufficientCredits = 9,
    PersistenceFailed = 10,
}

/// <summary>The outcome of one purchase attempt, with the text the hangar shows.</summary>
public sealed record DronePurchaseResult
{
    public const string SuccessMessage = "Drone purchased with offline credits.";

    /// <summary>
    /// Private, and the properties have no setters, so code outside this type cannot alter a
    /// result, not even through a with expression.
    /// </summary>
    private DronePurchaseResult(bool succeeded, DronePurchaseFailureReason failureReason, string? droneId, int price, int remainingCredits, string message)
    {
        Succeeded = succeeded;
        FailureReason = failureReason;
        DroneId = droneId;
        Price = price;
        RemainingCredits = remainingCredits;
        Message = message;
    }

    public bool Succeeded { get; }

    public DronePurchaseFailureReason FailureReason { get; }

    /// <summary>The id as it was requested, also when invalid or missing (null stays null).</summary>
    public string? DroneId { get; }

    /// <summary>
    /// The catalog price, or 0 when the attempt failed before an entry was found; a rejected entry
    /// reports its price as it stands, even a negative one.
    /// </summary>
    public int Price { get; }

    /// <summary>Credits after the attempt: after paying on success, unchanged on failure.</summary>
    public int RemainingCredits { get; }

    public string Message { get; }

    /// <summary>
    /// Expects the balance after the debit: 800 credits less a price of 300 is passed as 500.
    /// </summary>
    internal static DronePurchaseResult Success(string? droneId, int price, int remainingCredits) =>
        new(true, DronePurchaseFailureReason.None, droneId, price, remainingCredits, SuccessMessage);

    /// <summary>
    /// Takes the text from the caller, so reason and message agree only if the caller looks the
    /// message up for that same reason.
    /// </summary>
    internal static DronePurchaseResult Failure(DronePurchaseFailureReason reason, string? droneId, int price, int remainingCredits, string message) =>
        new(false, reason, droneId, price, remainingCredits, message);

    /// <summary>The fixed text of each outcome.</summary>
    public static string MessageFor(DronePurchaseFailureReason reason) => reason switch
    {
        DronePurchaseFailureReason.None => SuccessMessage,
        DronePurchaseFailureReason.RealPaymentsNotSupported => "Real-money purchases are not supported in offline mode.",
        DronePurchaseFailureReason.CatalogUnavailable => "The drone catalog is unavailable.",
        DronePurchaseFailureReason.InvalidDroneId => "A non-empty drone id of at most 128 characters is required.",
        DronePurchaseFailureReason.DroneNotFound => "The requested drone is not in the catalog.",
        DronePurchaseFailureReason.InvalidCatalogEntry => "The catalog entry has an invalid price or membership tier.",
        DronePurchaseFailureReason.InvalidProfile => "The local pilot profile is invalid.",
        DronePurchaseFailureReason.AlreadyOwned => "The pilot already owns this drone.",
        DronePurchaseFailureReason.MembershipTierRequired => "The pilot membership tier does not meet this drone's requirement.",
        DronePurchaseFailureReason.InsufficientCredits => "The pilot does not have enough offline credits.",
        DronePurchaseFailureReason.PersistenceFailed => "The offline pilot profile could not be saved.",
        _ => "The purchase failed.",
    };
}
