/*
 * A new PayOrder starts Unpaid; the pay page settles it once.
 */
namespace DevServer.Pay;

public enum PayOrderState
{
    Unpaid,
    Paid,
    Cancelled,
}
