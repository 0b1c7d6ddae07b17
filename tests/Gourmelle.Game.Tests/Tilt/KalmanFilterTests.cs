/*
 * Checks the linear Kalman filter through its matrices, its state and its covariance. Most tests
 * follow the same path: initialize sets the sizes, setQ and setR set the noise, then predict and
 * update run in turn and the results are read back. Matrices count rows and columns from one while
 * the expected arrays count from zero, and the two helpers convert between them. Whether an update
 * was applied or skipped is seen from the covariance, which a correction lowers.
 */
namespace Gourmelle.Game.Tests.Tilt;

public class KalmanFilterTests : GameTest
{
    /// <summary>
    /// Fills an engine matrix from a zero-based array: values[0, 1] lands in m[1, 2].
    /// </summary>
    static ComplexMatrix Of(double[,] values)
    {
        var m = new ComplexMatrix(values.GetLength(0), values.GetLength(1));
        for (int r = 0; r < values.GetLength(0); r++)
            for (int c = 0; c < values.GetLength(1); c++) m[r + 1, c + 1] = values[r, c];
        return m;
    }

    /// <summary>
    /// The way back from Of. Imaginary parts are dropped, so a comparison through this helper says
    /// nothing about them.
    /// </summary>
    static double[,] Real(ComplexMatrix m)
    {
        var v = new double[m.RowCount, m.ColumnCount];
        for (int r = 0; r < m.RowCount; r++)
            for (int c = 0; c < m.ColumnCount; c++) v[r, c] = m[r + 1, c + 1].Real;
        return v;
    }

    [Fact]
    public void A_constant_velocity_model_tracks_positions_as_the_textbook_equations_give()
    {
        // position and velocity observed through the position alone; expected values worked out by hand
        var filter = new KalmanFilter();
        // The arguments are F, Q and H; the single row of H means one measured value per update.
        // The expected numbers start from a zero state and an identity covariance. In the first
        // round the position variance is predicted as 1 + 1 + 0.01 = 2.01, S is 2.01 + 0.5 = 2.51,
        // and the gain 2.01 / 2.51 takes the position to about 0.80 for a measurement of 1.0.
        filter.initialize(Of(new double[,] { { 1, 1 }, { 0, 1 } }), Of(new double[,] { { 0.01, 0 }, { 0, 0.01 } }), Of(new double[,] { { 1, 0 } }));
        filter.setR(0.5);
        foreach (var z in new[] { 1.0, 2.1, 2.9 })
        {
            filter.predict();
            filter.update([z]);
        }
        var state = filter.getState();
        Assert.Equal(2, state.Length);
        Assert.Equal(2.8191140825658882, state[0], 12);
        Assert.Equal(0.8580537262755742, state[1], 12);
        var p = Real(filter.getCovariance());
        Assert.Equal(0.3419016669170333, p[0, 0], 12);
        Assert.Equal(0.15505477125563566, p[0, 1], 12);
        Assert.Equal(0.13720346542414846, p[1, 1], 12);
        // Two reads with no update between them give the same array, so a caller must not treat
        // the result as a private copy.
        Assert.Same(state, filter.getState());
    }

    [Fact]
    public void The_three_matrix_form_keeps_the_given_matrices_and_reset_returns_to_identities()
    {
        var f = Of(new double[,] { { 1, 1 }, { 0, 1 } });
        var q = Of(new double[,] { { 2, 0 }, { 0, 2 } });
        var h = Of(new double[,] { { 1, 0 } });
        var filter = new KalmanFilter();
        filter.initialize(f, q, h);
        // This form of initialize holds references to the caller's matrices, unlike setQ, which
        // copies.
        Assert.Same(f, filter.F);
        Assert.Same(q, filter.Q);
        Assert.Same(h, filter.H);
        // The remaining sizes are derived: R is square with one row per row of H, and x is a
        // column with one row per row of F.
        Assert.Equal((1, 1), (filter.R.RowCount, filter.R.ColumnCount));
        Assert.Equal((2, 1), (filter.x.RowCount, filter.x.ColumnCount));

        filter.reset();
        Assert.Equal(new double[,] { { 1, 0 }, { 0, 1 } }, Real(filter.F));
        Assert.Equal(new double[,] { { 1 } }, Real(filter.H));
        Assert.Equal(2, filter.getState().Length);
    }

    [Fact]
    public void Setters_copy_and_scale_and_single_elements_count_from_one()
    {
        var filter = new KalmanFilter();
        filter.initialize(2, 2);
        var given = Of(new double[,] { { 5, 0 }, { 0, 5 } });
        filter.setQ(given);
        // Changing the source after the call must not reach the filter, so Q[1, 1] stays 5.
        given[1, 1] = 9;
        Assert.Equal(5, filter.Q[1, 1].Real);

        filter.setQ(0.25);
        Assert.Equal(new double[,] { { 0.25, 0 }, { 0, 0.25 } }, Real(filter.Q));
        filter.setR(3);
        // Row 1, column 2 becomes 7, which is [0, 1] in the expected array. The mirrored element
        // stays 0, so a symmetric R needs two calls.
        filter.setR(1, 2, 7);
        Assert.Equal(new double[,] { { 3, 7 }, { 0, 3 } }, Real(filter.R));
    }

    [Fact]
    public void Repeated_measurements_are_skipped_ten_times_in_a_row_so_corrections_run_on_frames_1_12_and_23()
    {
        var filter = new KalmanFilter();
        filter.initialize(4, 4);
        filter.setR(1);
        filter.skipIdenticalMeasurements = true;
        var corrected = new List<int>();
        for (int frame = 1; frame <= 25; frame++)
        {
            filter.predict();
            var predicted = filter.getCovariance()[1, 1].Real;
            filter.update([0.1, 0.2, 0.3, 0.9]);
            // A correction lowers the variance below its predicted value, while a skipped update
            // leaves it equal. Frame 1 corrects, frames 2 to 11 are the ten skips, frame 12
            // corrects, frames 13 to 22 are skipped and frame 23 corrects.
            if (filter.getCovariance()[1, 1].Real < predicted) corrected.Add(frame);
        }
        Assert.Equal(new[] { 1, 12, 23 }, corrected);
    }

    [Fact]
    public void Without_skipping_every_repeat_is_used_and_a_changed_value_is_always_used()
    {
        var filter = new KalmanFilter();
        filter.initialize(1, 1);
        filter.setR(1);
        var withoutSkipping = 0;
        for (int i = 0; i < 5; i++)
        {
            filter.predict();
            var before = filter.getCovariance()[1, 1].Real;
            filter.update([2.0]);
            if (filter.getCovariance()[1, 1].Real < before) withoutSkipping++;
        }
        Assert.Equal(5, withoutSkipping);

        filter.skipIdenticalMeasurements = true;
        filter.update([2.0]); // first sight with skipping on: differs from the stored zeros
        filter.update([2.0]); // a repeat: skipped
        // The number is read out before the next update, so the comparison does not depend on the
        // array that getState hands out.
        double x = filter.getState()[0];
        filter.update([3.0]);
        Assert.NotEqual(x, filter.getState()[0]);
    }

    [Fact]
    public void A_singular_innovation_covariance_is_logged_and_the_previous_inverse_is_kept()
    {
        using var log = Log.Capture();
        var filter = new KalmanFilter();
        filter.initialize(1, 1);
        // With no process noise predict leaves the variance at the 0 set below, and R has not been
        // set yet, so S comes out as 0.
        filter.setQ(0);
        filter.setState(Of(new double[,] { { 1 } }), Of(new double[,] { { 0 } }));

        // S = 0: no inverse yet, so the zero gain leaves the state alone
        filter.predict();
        filter.update([5.0]);
        Assert.Equal(1, filter.getState()[0]);
        var message = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("KalmanFilter: Failed to invert S matrix.\n", message);
        Assert.True(message.Length > "KalmanFilter: Failed to invert S matrix.\n".Length);

        // a good step (S = 1 + 1 = 2), then a singular one again reuses 1/2: K = P/2 with P = 1 after setState
        filter.setState(Of(new double[,] { { 1 } }), Of(new double[,] { { 1 } }));
        filter.setR(1);
        filter.update([3.0]);
        Assert.Equal(1 + 0.5 * 2, filter.getState()[0], 12);
        filter.setState(Of(new double[,] { { 1 } }), Of(new double[,] { { 1 } }));
        // The second argument stands in for R during this call alone; the last assertion finds the
        // stored R still at 1. The innovation is 3 − 1 = 2 and the kept inverse gives a gain of
        // 0.5, so the state moves from 1 to 2 again.
        filter.update(Of(new double[,] { { 3 } }), Of(new double[,] { { -1 } })); // S = 1 − 1 = 0 for this step only
        Assert.Equal(1 + 0.5 * 2, filter.getState()[0], 12);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
        Assert.Equal(1, filter.R[1, 1].Real);
    }
}
