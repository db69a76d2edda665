/*
 * Turns the workshop's button presses into changes on the look of a car or a motorcycle. TakeCar
 * and TakeMoto choose the look to work on; until one accepts a vehicle, the matching button
 * methods do nothing. Each button method passes a small action to Car or Moto, which runs it on
 * the chosen look and then calls UpdateUI. UpdateUI reads the indices back from the player's
 * current vehicles, not from the chosen looks, and also decides which motorcycle pickers are
 * shown.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Customization;

/// <summary>The workshop's pickers: each calls the look of the vehicle inside and refreshes the labels.</summary>
public sealed partial class VehicleWorkshop
{
    /// <summary>
    /// Target of the Car... button methods, set by TakeCar; while null they return without touching
    /// the labels.
    /// </summary>
    public CarCustomization? car;
    public MotoCustomization? moto;
    public UiLabel? carIdPaint, carIdWheel, carIdWheelPaint, carIdHeight, carIdWindow, carIdWindowAlpha, carIdSoundBox;
    public UiLabel? motorbikeIdFuelPaint, motorbikeIdMudguardPaint, motorbikeIdFrontPaint, motorbikeIdRearPaint, motorbikeIdBodyFairingPaint,
        motorbikeIdWindshieldPaint, motorbikeIdFrontPart, motorbikeIdRearPart, motorbikeIdMirrorPart, motorbikeIdAntennaPart, motorbikeIdChestPart,
        motorbikeIdBootsPart, motorbikeIdPhonePart, motorbikeIdFrontWheel, motorbikeIdRearWheel, motorbikeIdWheelPaint, motorbikeIdExhaust;
    /// <summary>
    /// The picker nodes UpdateUI switches per motorcycle model. The wheel parts and the wheel paint
    /// have no node here, so UpdateUI never hides them.
    /// </summary>
    public UiNode? frontButton, mirrorButton, antennaButton, rearButton, chestButton, bootsButton, phoneButton, exhaustButton;
    public UiNode? paintFuelTank, paintMudguard, paintFront, paintFairing, paintRear, paintWindshild;

    /// <summary>The car's look, when the workshop takes it.</summary>
    private bool TakeCar(VehicleControl c)
    {
        var look = c.GetComponent<CarCustomization>();
        // The pattern fails both for a missing component and for one with canCustomizable off. A
        // refusal leaves the previously taken look in place.
        if (look is not { canCustomizable: true }) return false;
        car = look;
        return true;
    }

    /// <summary>
    /// Same rule as TakeCar: only a look with canCustomizable set replaces the current one, and
    /// taking a motorcycle does not clear the car.
    /// </summary>
    private bool TakeMoto(MotoController m)
    {
        var look = m.GetComponent<MotoCustomization>();
        if (look is not { canCustomizable: true }) return false;
        moto = look;
        return true;
    }

    /// <summary>
    /// Runs one pick on the taken car. The back door calls pass refresh as false because no label
    /// shows the door's state.
    /// </summary>
    private void Car(Action<CarCustomization> pick, bool refresh = true)
    {
        if (car == null) return;
        pick(car);
        if (refresh) UpdateUI();
    }

    /// <summary>
    /// Runs one pick on the taken motorcycle. The look applies and stores the change inside the
    /// pick, so the labels read afterwards already hold the new index.
    /// </summary>
    private void Moto(Action<MotoCustomization> pick)
    {
        if (moto == null) return;
        pick(moto);
        UpdateUI();
    }

    public void CarNextPaint() => Car(c => c.NextPaint());
    public void CarPreviousPaint() => Car(c => c.PreviousPaint());
    public void CarNextWheel() => Car(c => c.NextWheel());
    public void CarPreviousWheel() => Car(c => c.PreviousWheel());
    public void CarNextWheelColor() => Car(c => c.NextWheelColor());
    public void CarPreviousWheelColor() => Car(c => c.PreviousWheelColor());
    public void CarNextHeight() => Car(c => c.NextHeight());
    public void CarPreviousHeight() => Car(c => c.PreviousHeight());
    public void CarNextWindowColor() => Car(c => c.NextWindowColor());
    public void CarPreviousWindowColor() => Car(c => c.PreviousWindowColor());
    public void CarNextWindowColorAlpha() => Car(c => c.NextWindowAlpha());
    public void CarPreviousWindowColorAlpha() => Car(c => c.PreviousWindowAlpha());
    public void CarNextSoundBox() => Car(c => c.NextSoundBox());
    public void CarPreviousSoundBox() => Car(c => c.PreviousSoundBox());
    public void CarOpenBackDoor() => Car(c => c.OpenBackDoor(), refresh: false);
    public void CarCloseBackDoor() => Car(c => c.CloseBackDoor(), refresh: false);

    /// <summary>
    /// Paint picks wrap round: with a palette of four colours, next on index 3 gives 0 and previous
    /// on 0 gives 3.
    /// </summary>
    public void MotoNextFuelPaint() => Moto(m => m.FuelTankNextColor());
    public void MotoPreviousFuelPaint() => Moto(m => m.FuelTankPreviousColor());
    public void MotoNextMudguardPaint() => Moto(m => m.MudguardNextColor());
    public void MotoPreviousMudguardPaint() => Moto(m => m.MudguardPreviousColor());
    public void MotoNextFrontPaint() => Moto(m => m.FrontNextColor());
    public void MotoPreviousFrontPaint() => Moto(m => m.FrontPreviousColor());
    public void MotoNextBackPaint() => Moto(m => m.BackNextColor());
    public void MotoPreviousBackPaint() => Moto(m => m.BackPreviousColor());
    public void MotoNextBodyFairingPaint() => Moto(m => m.BodyFairingNextColor());
    public void MotoPreviousBodyFairingPaint() => Moto(m => m.BodyFairingPreviousColor());
    public void MotoNextWindShieldPaint() => Moto(m => m.WindShieldNextColor());
    public void MotoPreviousWindShieldPaint() => Moto(m => m.WindShieldPreviousColor());
    public void MotoNextWheelPaint() => Moto(m => m.WheelNextColor());
    public void MotoPreviousWheelPaint() => Moto(m => m.WheelPreviousColor());
    /// <summary>
    /// Part picks stop at the ends instead: with three options, next on index 2 stays at 2. A slot
    /// the model lacks counts zero options, so next leaves its index alone.
    /// </summary>
    public void MotoNextFrontPart() => Moto(m => m.FrontNext());
    public void MotoPreviousFrontPart() => Moto(m => m.FrontPrevious());
    public void MotoNextRearPart() => Moto(m => m.RearNext());
    public void MotoPreviousRearPart() => Moto(m => m.RearPrevious());
    public void MotoNextMirroPart() => Moto(m => m.MirrorsNext());
    public void MotoPreviousMirrorPart() => Moto(m => m.MirrorsPrevious());
    public void MotoNextAntennaPart() => Moto(m => m.AntennasNext());
    public void MotoPreviousAntennaPart() => Moto(m => m.AntennasPrevious());
    public void MotoNextChestPart() => Moto(m => m.ChestsNext());
    public void MotoPreviousChestPart() => Moto(m => m.ChestsPrevious());
    public void MotoNextBootPart() => Moto(m => m.BootsNext());
    public void MotoPreviousBootPart() => Moto(m => m.BootsPrevious());
    public void MotoNextPhonePart() => Moto(m => m.PhonesNext());
    public void MotoPreviousPhonePart() => Moto(m => m.PhonesPrevious());
    public void MotoFrontWheelNext() => Moto(m => m.WheelFrontNext());
    public void MotoFrontWheelPrevious() => Moto(m => m.WheelFrontPrevious());
    public void MotoRearWheelNext() => Moto(m => m.WheelRearNext());
    public void MotoRearWheelPrevious() => Moto(m => m.WheelRearPrevious());
    public void MotoNextExhaust() => Moto(m => m.ExhaustNext());
    public void MotoPreviousExhaust() => Moto(m => m.ExhaustPrevious());

    /// <summary>
    /// Shows the raw zero-based index, so the first choice reads "ID:0".
    /// </summary>
    private static void Id(UiLabel? label, int value)
    {
        if (label != null) label.Text = "ID:" + value;
    }

    /// <summary>
    /// Compares the node's own flag, not its visibility in the hierarchy, and calls SetActive only
    /// on a difference, so the refresh after each pick leaves unchanged pickers alone.
    /// </summary>
    private static void Shown(UiNode? picker, bool on)
    {
        if (picker != null && picker.ActiveSelf != on) picker.SetActive(on);
    }

    /// <summary>The index labels of both pages, and the motorcycle pickers its model has something for.</summary>
    public void UpdateUI()
    {
        // A null vehicle makes the comparison with true fail, so the null-forgiving reads run only
        // when the car is there. Without a car its labels keep their last text.
        var c = vehicle?.currentCar.Alive() == true ? vehicle!.currentCar!.GetComponent<CarCustomization>() : null;
        if (c != null)
        {
            Id(carIdPaint, c.currentPaint);
            Id(carIdWheel, c.currentWheel);
            Id(carIdWheelPaint, c.currentWheelColor);
            Id(carIdHeight, c.currentHeight);
            Id(carIdWindow, c.currentWindow);
            Id(carIdWindowAlpha, c.currentWindowAlpha);
            Id(carIdSoundBox, c.currentSoundBox);
        }
        // Read only when a motorcycle is there: a player with just a car has nothing here to read.
        var m = vehicle?.currentMotorcycle.Alive() == true ? vehicle!.currentMotorcycle!.GetComponent<MotoCustomization>() : null;
        if (m != null)
        {
            Id(motorbikeIdFuelPaint, m.fuelTankCurrentColor);
            Id(motorbikeIdMudguardPaint, m.mudguardCurrentColor);
            Id(motorbikeIdFrontPaint, m.frontCurrentColor);
            // The look's "back" paint is the screen's "rear" paint; the rear part below is a
            // separate index.
            Id(motorbikeIdRearPaint, m.backCurrentColor);
            Id(motorbikeIdBodyFairingPaint, m.bodyFairingCurrentColor);
            Id(motorbikeIdWindshieldPaint, m.windShieldCurrentColor);
            Id(motorbikeIdFrontPart, m.frontCurrent);
            Id(motorbikeIdRearPart, m.rearCurrent);
            Id(motorbikeIdMirrorPart, m.mirrorsCurrent);
            Id(motorbikeIdAntennaPart, m.antennasCurrent);
            Id(motorbikeIdChestPart, m.chestsCurrent);
            Id(motorbikeIdBootsPart, m.bootsCurrent);
            Id(motorbikeIdPhonePart, m.phonesCurrent);
            Id(motorbikeIdFrontWheel, m.frontWheelCurrent);
            Id(motorbikeIdRearWheel, m.rearWheelCurrent);
            Id(motorbikeIdWheelPaint, m.wheelCurrentColor);
            Id(motorbikeIdExhaust, m.exhaustCurrent);
            // Tests that the slot exists, not how many options it has, so a slot with a single
            // option still gets its picker.
            Shown(frontButton, m.front != null);
            Shown(mirrorButton, m.mirrors != null);
            Shown(antennaButton, m.antennas != null);
            Shown(rearButton, m.rear != null);
            Shown(chestButton, m.chests != null);
            Shown(bootsButton, m.boots != null);
            Shown(phoneButton, m.phones != null);
            Shown(exhaustButton, m.exhaust != null);
            // A paint picker depends on the area's marker material, not on its renderer list.
            Shown(paintFuelTank, m.fuelTankMaterial != null);
            Shown(paintMudguard, m.mudguardMaterial != null);
            Shown(paintFront, m.frontMaterial != null);
            Shown(paintFairing, m.bodyFairingMaterial != null);
            Shown(paintRear, m.backMaterial != null);
            Shown(paintWindshild, m.windShieldMaterial != null);
        }
        // Comes after the Shown calls so it runs with the pickers' visibility settled; it also
        // runs when neither vehicle is there.
        LayOut();
    }
}
