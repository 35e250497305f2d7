namespace Tilevale.UI;

/// <summary>An item icon that shows and hides through its animator states "ItemShow", "ItemIdle" and "ItemHide".</summary>
public class IconAnim : Component
{
    public Animator? anim;
    public bool isShow;

    protected override void OnEnable() => anim?.Play(isShow ? "ItemIdle" : "ItemHide");

    public void show()
    {
        anim?.Play("ItemShow");
        isShow = true;
    }

    public void hide()
    {
        anim?.Play("ItemHide");
        isShow = false;
    }
}
