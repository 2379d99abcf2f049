/*
 * Holds the failure LINE login and logout callbacks receive; a null error means logout succeeded.
 */
namespace ORV;

public sealed record LineError(int Code, string? Message);
