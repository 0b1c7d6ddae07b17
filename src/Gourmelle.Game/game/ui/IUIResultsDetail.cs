namespace com.quorvane.foodgame.ui;

/// <summary>What the results detail's views may call.</summary>
public interface IUIResultsDetail
{
    void OnBackPressed();
    void OnFadeInDone(int data);
}
