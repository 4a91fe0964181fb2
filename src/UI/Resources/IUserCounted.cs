namespace UI;

/// <summary>
/// Something that counts who uses it, such as a package item whose texture is released some
/// time after its last user. Elements that show a <see cref="UiTexture"/> take a user when
/// they start and drop it when they stop or are disposed.
/// </summary>
public interface IUserCounted
{
    void AddUser();

    void RemoveUser();
}
