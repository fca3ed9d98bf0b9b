/*
 * Selects whether Versions.IsNew accepts a loose file on matching length alone or also compares
 * its CRC-32.
 */
namespace Ordane.Content;

public enum VerifyBy
{
    Size = 0,
    Hash = 1,
}
