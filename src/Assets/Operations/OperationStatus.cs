/*
 * States of package work, which goes from Processing to Succeeded or Failed.
 */
using Engine;
namespace Assets;

public enum OperationStatus
{
    /// <summary>
    /// Value of an unset field; a PackageOperation starts at Processing instead.
    /// </summary>
    None = 0,
    Processing = 1,
    Succeeded = 2,
    Failed = 3,
}
