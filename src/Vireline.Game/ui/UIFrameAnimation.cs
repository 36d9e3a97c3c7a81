using Vireline.Engine;

namespace Vireline.UI;

/// <summary>Plays a sequence of sprites on an image at a fixed rate, forwards or backwards, once or looping.</summary>
public sealed class UIFrameAnimation : Behaviour
{
    /// <summary>The image the sprites are shown on (its own).</summary>
    public Image? ImageSource;
    /// <summary>Index of the sprite shown.</summary>
    public int mCurFrame;
    /// <summary>Seconds gathered since the last change of sprite.</summary>
    public float mDelta;
    /// <summary>Sprites per second.</summary>
    public float FPS = 5;
    /// <summary>The sprites, in order.</summary>
    public List<Sprite> SpriteFrames = new();
    /// <summary>Whether the animation runs.</summary>
    public bool IsPlaying;
    /// <summary>Whether it runs forwards.</summary>
    public bool Foward = true;
    /// <summary>Whether it starts by itself when first enabled.</summary>
    public bool AutoPlay;
    /// <summary>Whether it starts over at the end.</summary>
    public bool Loop;

    private bool enabledOnce;

    /// <summary>Number of sprites.</summary>
    public int FrameCount => SpriteFrames.Count;

    protected override void Awake() => ImageSource = GetComponent<Image>();

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        if (AutoPlay) Play();
        else IsPlaying = false;
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds: the sprite changes once more than 1/FPS has gathered, and the excess is dropped.</summary>
    public void Step(float deltaTime)
    {
        if (!IsPlaying || FrameCount == 0) return;
        mDelta += deltaTime;
        if (mDelta <= 1f / FPS) return;
        mDelta = 0;
        mCurFrame += Foward ? 1 : -1;
        if (mCurFrame >= FrameCount)
        {
            if (Loop) mCurFrame = 0;
            else
            {
                mCurFrame = FrameCount - 1;
                IsPlaying = false;
            }
        }
        if (mCurFrame < 0)
        {
            if (Loop) mCurFrame = FrameCount - 1;
            else
            {
                mCurFrame = 0;
                IsPlaying = false;
            }
        }
        SetSprite(mCurFrame);
    }

    /// <summary>Plays forwards.</summary>
    public void Play()
    {
        IsPlaying = true;
        Foward = true;
    }

    /// <summary>Plays backwards.</summary>
    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
    }

    /// <summary>Pauses.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Plays on in the current direction.</summary>
    public void Resume() => IsPlaying = true;

    /// <summary>Shows the first sprite and stops.</summary>
    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = false;
    }

    /// <summary>Shows the first sprite and plays forwards.</summary>
    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(0);
        Play();
    }

    /// <summary>Shows sprite <paramref name="idx"/> (nothing for an index outside the list).</summary>
    public void SetSprite(int idx)
    {
        if (ImageSource is null || idx < 0 || idx >= FrameCount) return;
        ImageSource.sprite = SpriteFrames[idx];
    }
}
