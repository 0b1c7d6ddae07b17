/*
 * Puts a bound sprite on an image. A bound index is first checked against the sprite list and then
 * goes through the Sprite setter, so both ways share the image lookup and the optional native
 * sizing. A refused index logs an error and leaves the current sprite.
 */
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Sets the sprite of the image on its object, given or picked by index from a <see cref="SpriteList"/>.</summary>
[RequireComponent(typeof(Image))]
public sealed class UISpriteBinding : UIBaseBinding
{
    [SerializeField] SpriteList? _spriteList = null;
    [SerializeField] bool _setNativeSize = false;
    Image? _image;

    public Image? Image => _image != null ? _image : _image = GetComponent<Image>();

    [UIBindableProperty]
    public Sprite? Sprite
    {
        set
        {
            var image = Image;
            if (image == null) return;
            image.sprite = value;
            if (_setNativeSize) image.SetNativeSize();
        }
    }

    [UIBindableProperty]
    public int SpriteIndex
    {
        set
        {
            if (_spriteList == null)
            {
                Log.Error("Can't set sprite index for UISpriteBinding, there is no sprite list!", this);
                return;
            }
            // With three sprites the valid indexes are 0 to 2; 3 is refused here before it can
            // overrun the array.
            if (value < 0 || value >= _spriteList.sprites.Length)
            {
                Log.Error("Can't set sprite index for UISpriteBinding, index is out of range!", this);
                return;
            }
            Sprite = _spriteList.sprites[value];
        }
    }
}
