using Exb.UI;
namespace Exb.Cloud;

/// <summary>
/// Explains why the program asks for access to the pictures folder while the screen that asks waits for the answer;
/// that screen closes it. The explanation is text of its template.
/// </summary>
public class StorageRequest : UIBase
{
}
