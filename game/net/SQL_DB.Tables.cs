// The design tables of the older city database: their columns and the rows inserted for each.

public sealed partial class SQL_DB
{
    /// <summary>Every table with its columns and declared types, in creation order.</summary>
    static readonly (string Table, string Columns)[] Schema =
    [
        ("MainBuilding", "Main_HAll_Level VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INT, Upgrade_Level VARCHAR(20), Upgrading_Time VARCHAR(20), BSB_Cal FLOAT, Battle_Speed_Boost VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), GS_Cal FLOAT, Gathering_Speed VARCHAR(20), SGrain_Cal FLOAT, Storage_Grain FLOAT, SOil_Cal FLOAT, Storage_Oil FLOAT, Upgrade_Requirement VARCHAR(20)"),
        ("CityWall", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(40), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), CD_Cal FLOAT, City_Defense FLOAT, Upgrade_Requirement VARCHAR(20)"),
        ("Academy", "Resource_Output VARCHAR(40), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrade_Level VARCHAR(20), Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Camp", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Factory", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Farm", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), GO_Cal FLOAT, Grain_Output FLOAT, GS_Cal FLOAT, Grain_Storage FLOAT, BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Oil", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), OO_Cal FLOAT, Oil_Output FLOAT, OS_Cal FLOAT, Oil_Storage FLOAT, BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("General_Hospital", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), HS_Cal FLOAT, Healing_Speed FLOAT, WU_Cal FLOAT, Wounded_Unit FLOAT, BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Nursing_Center", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), HS_Cal FLOAT, Healing_Speed FLOAT, WU_Cal FLOAT, Wounded_Unit FLOAT, BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Alliance_Building", "Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrade_Level VARCHAR(20), Upgrading_Time VARCHAR(20), BSB_Cal FLOAT, Battle_Speed_Boost VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), GS_Cal FLOAT, Gathering_Speed VARCHAR(20), AC_Cal FLOAT, Alliance_Capacity VARCHAR(20), SGrain_Cal FLOAT, Storage_Grain FLOAT, SOil_Cal FLOAT, Storage_Oil FLOAT, Upgrade_Requirement VARCHAR(20)"),
        ("Blocked_Troop_Building", "Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrade_Level VARCHAR(20), Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(20)"),
        ("Resource_Bank", "Upgrade_Level VARCHAR(20), Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrading_Time VARCHAR(20), BP_Cal FLOAT, Battle_Power VARCHAR(20), Upgrade_Requirement VARCHAR(70), Storage_Capacity INTEGAR, Gather_Speed VARCHAR(20), BattlePower FLOAT"),
        ("Jail_Building", "Resource_Output VARCHAR(20), MainHall_Level VARCHAR(20), Resource_UnlockLevel VARCHAR(20), Upgrading_Currency VARCHAR(20), Upgrading_Currency_Amount INTEGAR, Upgrade_Level VARCHAR(20), Upgrading_Time VARCHAR(20), Upgrade_Requirement VARCHAR(20), UpgradingTime VARCHAR(20), Prisoner_Limit FLOAT"),
        ("Quest", "Activity VARCHAR(20), Sub_Activity VARCHAR(20), Levels VARCHAR(20), Quantity VARCHAR(20), Mode VARCHAR(20), Reward_Type_for_task VARCHAR(20), Reward_for_Chapter VARCHAR(20), Rewards_for_Tower_Defense_Fight VARCHAR(20)"),
        ("Events", "Level VARCHAR(20)"),
        ("Shop", "Items VARCHAR(20), Currancy VARCHAR(20)"),
        ("Save_Server_Time", "Objects VARCHAR(250), Time VARCHAR(20)"),
    ];

    /// <summary>The rows of each table that has rows: one text per column of the table, in its column order.</summary>
    static readonly Dictionary<string, string[][]> Rows = new(StringComparer.Ordinal)
    {
        ["MainBuilding"] =
        [
            ["Level 0", "Gold", "200", "Level 1", "15_Min", "5", "BSB+5%", "5", "BP+5", "10", "GS+10%", "1000", "1000", "100", "100", "-"],
            ["Level 1", "Gold", "400", "Level 2", "27_Min", "1.50", "BSB+6.5%", "2.50", "BP+7.5", "5.00", "GS+15%", "200", "2200", "20", "220", "Main Hall Level 1"],
            ["Level 2", "Gold", "800", "Level 3", "48_Min", "5.45", "BSB+6.95%", "6.25", "BP+8.75", "12.50", "GS+17.5%", "240", "2640", "24", "264", "Main Hall Level 2"],
            ["Level 3", "Gold", "1600", "Level 4", "1hr 27_Min", "3.13", "BSB+8.58%", "5.62", "BP+11.87", "11.25", "GS+23.75%", "288", "3168", "28", "316", "Main Hall Level 3"],
            ["Level 4", "Gold", "3200", "Level 5", "2hr 37_Min", "6.38", "BSB+9.51%", "9.06", "BP+14.68", "18.12", "GS+29.37%", "345", "3801", "34", "378", "Main Hall Level 4"],
            ["Level 5", "Gold", "6400", "Level 6", "4hr 43_Min", "5.04", "BSB+11.42%", "10.15", "BP+19.21", "14.87", "GS+32.99%", "414", "4580", "41", "453", "Main Hall Level"],
        ],
        ["CityWall"] =
        [
            ["Level 1", "Defense increase", "Level 1", "-", "Gold", "200", "1 Days", "5", "BP+5", "200", "200", "Certain Level of Academy"],
            ["Level 2", "Defense increase", "Level 2", "-", "Gold", "400", "1 Days 12hr", "2.50", "BP+7.5", "160.00", "360", "Certain Level of Academy"],
            ["Level 3", "Defense increase", "Level 4", "-", "Gold", "800", "2 Days", "6.25", "BP+8.75", "280.00", "440", "Certain Level of Academy"],
            ["Level 4", "Defense increase", "Level 6", "-", "Gold", "1600", "3 Days", "5.62", "BP+11.87", "300.00", "580", "Certain Level of Academy"],
            ["Level 5", "Defense increase", "Level 10", "-", "Gold", "3200", "4 Days 12hr", "9.06", "BP+14.68", "430.00", "730", "Certain Level of Academy"],
            ["Level 6", "Defense increase", "Level 12", "-", "Gold", "6400", "6 Days 18hr", "10.15", "BP+19.21", "386.00", "816", "Certain Level of Academy"],
        ],
        ["Academy"] =
        [
            ["Battle Power increase,Unlock Farms,Unlock Oil refinery,Unlock Development,Unlock City wall,Unlock Military fleet", "Level 5", "-", "Gold", "200", "Level 1", "1 Days", "5", "BP+5", "Require Certain level of Farms,Require Certain level of Oil refinery,Require Certain level of Development,Require Certain level of City wall,Require Certain level of Military fleet"],
            ["Battle Power increase,Unlock Farms,Unlock Oil refinery,Unlock Development,Unlock City wall,Unlock Military fleet", "Level 6", "-", "Gold", "400", "Level 2", "1 Days 12hr", "2.50", "BP+7.5", "Require Certain level of Farms,Require Certain level of Oil refinery,Require Certain level of Development,Require Certain level of City wall,Require Certain level of Military fleet"],
            ["Battle Power increase,Unlock Farms,Unlock Oil refinery,Unlock Development,Unlock City wall,Unlock Military fleet", "Level 7", "-", "Gold", "800", "Level 3", "2 Days", "6.25", "BP+8.75", "Require Certain level of Farms,Require Certain level of Oil refinery,Require Certain level of Development,Require Certain level of City wall,Require Certain level of Military fleet"],
            ["Battle Power increase,Unlock Farms,Unlock Oil refinery,Unlock Development,Unlock City wall,Unlock Military fleet", "Level 8", "-", "Gold", "1600", "Level 4", "3 Days", "5.62", "BP+11.87", "Require Certain level of Farms,Require Certain level of Oil refinery,Require Certain level of Development,Require Certain level of City wall,Require Certain level of Military fleet"],
            ["Battle Power increase,Unlock Farms,Unlock Oil refinery,Unlock Development,Unlock City wall,Unlock Military fleet", "Level 9", "-", "Gold", "3200", "Level 5", "4 Days 12hr", "9.06", "BP+14.68", "Require Certain level of Farms,Require Certain level of Oil refinery,Require Certain level of Development,Require Certain level of City wall,Require Certain level of Military fleet"],
            ["Battle Power increase,Unlock Farms,Unlock Oil refinery,Unlock Development,Unlock City wall,Unlock Military fleet", "Level 10", "-", "Gold", "6400", "Level 6", "6 Days 18hr", "10.15", "BP+19.21", "Require Certain level of Farms,Require Certain level of Oil refinery,Require Certain level of Development,Require Certain level of City wall,Require Certain level of Military fleet"],
        ],
        ["Camp"] =
        [
            ["Level 1", "Battle Power , Unlock Troops", "Level 6", "-", "Gold", "200", "1 Days", "15", "BP+15", "Main Hall Level 6"],
            ["Level 2", "Battle Power , Unlock Troops", "Level 6", "-", "Gold", "374", "1 Days 6hr", "4.50", "BP+19.5", "Main Hall Level 6"],
            ["Level 3", "Battle Power , Unlock Troops", "Level 7", "-", "Gold", "699", "1 Days 13hr 30min", "16.35", "BP+20.85", "Main Hall Level 7"],
            ["Level 4", "Battle Power , Unlock Troops", "Level 7", "-", "Gold", "1308", "1 Days 22hr 52min", "9.40", "BP+25.75", "Main Hall Level 7"],
            ["Level 5", "Battle Power , Unlock Troops", "Level 8", "-", "Gold", "2446", "2 Days 10hr 35min", "19.17", "BP+28.57", "Main Hall Level 8"],
            ["Level 6", "Battle Power , Unlock Troops", "Level 8", "-", "Gold", "4573", "3 Days 1hr 14min", "15.15", "BP+34.32", "Main Hall Level 8"],
        ],
        ["Factory"] =
        [
            ["Level 1", "Battle Power , Unlock Vehicles", "Level 6", "-", "Gold", "200", "12hr", "15", "BP+15", "Main Hall Level 6"],
            ["Level 2", "Battle Power , Unlock Vehicles", "Level 6", "-", "Gold", "374", "15hr", "4.50", "BP+19.5", "Main Hall Level 6"],
            ["Level 3", "Battle Power , Unlock Vehicles", "Level 7", "-", "Gold", "699", "18hr 45min", "16.35", "BP+20.85", "Main Hall Level 7"],
            ["Level 4", "Battle Power , Unlock Vehicles", "Level 7", "-", "Gold", "1308", "23hr 26min", "9.40", "BP+25.75", "Main Hall Level 7"],
            ["Level 5", "Battle Power , Unlock Vehicles", "Level 8", "-", "Gold", "2446", "1 Days 5hr 17min", "19.17", "BP+28.57", "Main Hall Level 8"],
            ["Level 6", "Battle Power , Unlock Vehicles", "Level 8", "-", "Gold", "4573", "1 Days 12hr 37min", "15.15", "BP+34.32", "Main Hall Level 8"],
        ],
        ["Farm"] =
        [
            ["Level 1", "Battle Power , Increase Gain Output", "Level 3", "-", "Gold", "200", "12hr", "500", "500", "1000", "1000", "7", "BP+7", "Main Hall Level 3"],
            ["Level 2", "Battle Power , Increase Gain Output", "Level 4", "-", "Gold", "374", "15hr", "100", "1100", "200", "2200", "2.10", "BP+9.1", "Main Hall Level 4"],
            ["Level 3", "Battle Power , Increase Gain Output", "Level 5", "-", "Gold", "699", "18hr 45min", "120", "1320", "240", "2640", "7.63", "BP+9.73", "Main Hall Level 5"],
            ["Level 4", "Battle Power , Increase Gain Output", "Level 6", "-", "Gold", "1308", "23hr 26min", "144", "1584", "288", "3168", "4.38", "BP+12.01", "Main Hall Level 6"],
            ["Level 5", "Battle Power , Increase Gain Output", "Level 7", "-", "Gold", "2446", "1 Days 5hr 17min", "172", "1900", "345", "3801", "8.94", "BP+13.32", "Main Hall Level 7"],
            ["Level 6", "Battle Power , Increase Gain Output", "Level 8", "-", "Gold", "4573", "1 Days 12hr 37min", "207", "2279", "414", "4560", "7.06", "BP+16", "Main Hall Level 8"],
        ],
        ["Oil"] =
        [
            ["Level 1", "Battle Power , Increase Oil Output", "Level 3", "-", "Gold", "200", "12hr", "50", "50", "100", "100", "5", "BP+5", "Main Hall Level 3"],
            ["Level 2", "Battle Power , Increase Oil Output", "Level 4", "-", "Gold", "374", "15hr", "10", "110", "20", "220", "1.50", "BP+6.5", "Main Hall Level 4"],
            ["Level 3", "Battle Power , Increase Oil Output", "Level 5", "-", "Gold", "699", "18hr 45min", "12", "132", "24", "264", "5.45", "BP+6.95", "Main Hall Level 5"],
            ["Level 4", "Battle Power , Increase Oil Output", "Level 6", "-", "Gold", "1308", "23hr 26min", "14", "158", "28", "316", "3.13", "BP+8.58", "Main Hall Level 6"],
            ["Level 5", "Battle Power , Increase Oil Output", "Level 7", "-", "Gold", "2446", "1 Days 5hr 17min", "17", "189", "34", "378", "6.38", "BP+9.51", "Main Hall Level 7"],
            ["Level 6", "Battle Power , Increase Oil Output", "Level 8", "-", "Gold", "4573", "1 Days 12hr 37min", "20", "226", "41", "453", "5.04", "BP+11.42", "Main Hall Level 8"],
        ],
        ["General_Hospital"] =
        [
            ["Level 1", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 3", "-", "Gold", "390", "6hr", "80", "80", "12", "12", "7.5", "BP+7.5", "Main Hall Level 3"],
            ["Level 2", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 4", "-", "Gold", "729", "7hr 30min", "16", "176", "2", "14", "2.25", "BP+9.75", "Main Hall Level 4"],
            ["Level 3", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 5", "-", "Gold", "1364", "9hr 22min", "19", "211", "2", "16", "8.17", "BP+10.42", "Main Hall Level 5"],
            ["Level 4", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 6", "-", "Gold", "2550", "11hr 43min", "23", "253", "3", "19", "4.70", "BP+12.87", "Main Hall Level 6"],
            ["Level 5", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 7", "-", "Gold", "4769", "14hr 38min", "27", "303", "3", "22", "9.58", "BP+14.28", "Main Hall Level 7"],
            ["Level 6", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 8", "-", "Gold", "8919", "18hr 18min", "33", "363", "4", "26", "7.57", "BP+17.15", "Main Hall Level 8"],
        ],
        ["Nursing_Center"] =
        [
            ["Level 1", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 3", "-", "Gold", "130", "2hr", "50", "50", "5", "5", "3.5", "BP+3.5", "Main Hall Level 3"],
            ["Level 2", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 4", "-", "Gold", "243", "2hr 30min", "10", "110", "1", "6", "1.05", "BP+4.55", "Main Hall Level 4"],
            ["Level 3", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 5", "-", "Gold", "455", "3hr 7min", "12", "132", "1", "7", "3.81", "BP+4.86", "Main Hall Level 5"],
            ["Level 4", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 6", "-", "Gold", "850", "3hr 54min", "14", "158", "1", "8", "2.19", "BP+6", "Main Hall Level 6"],
            ["Level 5", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 7", "-", "Gold", "1590", "4hr 52min", "17", "189", "1", "9", "4.46", "BP+6.65", "Main Hall Level 7"],
            ["Level 6", "Battle Power , Healing Speed , Wounded Unit Limits", "Level 8", "-", "Gold", "2973", "6hr 6min", "20", "226", "1", "10", "3.52", "BP+7.98", "Main Hall Level 8"],
        ],
        ["Alliance_Building"] =
        [
            ["Increase Storage , Increase Alliance capacity , Increase Battle Power , Increase Boost Battle Speed", "Level 5", "-", "Gold", "200", "Level 1", "4 Days", "15", "BSB+15%", "125", "BP+125", "10", "GS+10%", "3", "3", "500", "500", "50", "50", "Main Hall Level 5"],
            ["Increase Storage , Increase Alliance capacity , Increase Battle Power , Increase Boost Battle Speed", "Level 10", "-", "Gold", "400", "Level 2", "8 Days", "7.50", "BSB+22.5%", "62.50", "BP+187.5", "5.00", "GS+15%", "3", "6", "880", "1880", "88", "188", "Main Hall Level 10"],
            ["Increase Storage , Increase Alliance capacity , Increase Battle Power , Increase Boost Battle Speed", "Level 15", "-", "Gold", "800", "Level 3", "16 Days", "16.50", "BSB+24%", "156.25", "BP+218.75", "12.50", "GS+17.5%", "6", "9", "2428", "5188", "242", "518", "Main Hall Level 15"],
            ["Increase Storage , Increase Alliance capacity , Increase Battle Power , Increase Boost Battle Speed", "Level 20", "-", "Gold", "1600", "Level 4", "32 Days", "20.70", "BSB+37.2%", "140.62", "BP+296.87", "11.25", "GS+23.75%", "9", "15", "6702", "14318", "668", "1428", "Main Hall Level 20"],
        ],
        ["Blocked_Troop_Building"] =
        [
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 3", "-", "Gold", "135", "Level 1", "25min", "9", "BP+9", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet"],
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 4", "-", "Gold", "270", "Level 2", "40min", "4.50", "BP+13.5", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet"],
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 5", "-", "Gold", "540", "Level 3", "1hr 50min", "11.25", "BP+15.75", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet"],
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 6", "-", "Gold", "1080", "Level 4", "3hr 30min", "10.12", "BP+21.37", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet"],
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 7", "-", "Gold", "2160", "Level 5", "5hr", "16.31", "BP+26.43", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet"],
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 8", "-", "Gold", "4320", "Level 6", "12hr", "18.27", "BP+34.58", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet"],
        ],
        ["Resource_Bank"] =
        [
            ["Level 1", "Increase Storage capacity , Increase gather speed , Battle power", "Level 11", "-", "Gold", "850", "12hr", "26", "BP+26", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Academy", "15000", "5.00%", "30"],
            ["Level 2", "Increase Storage capacity , Increase gather speed , Battle power", "Level 11", "-", "Gold", "1590", "15hr", "7.80", "BP+33.8", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Academy", "25000", "10%", "60"],
            ["Level 3", "Increase Storage capacity , Increase gather speed , Battle power", "Level 12", "-", "Gold", "2972", "18hr 45min", "28.34", "BP+36.41", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Academy", "35000", "15%", "90"],
            ["Level 4", "Increase Storage capacity , Increase gather speed , Battle power", "Level 12", "-", "Gold", "5558", "23hr 26min", "16.30", "BP+44.64", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Academy", "45000", "20%", "120"],
            ["Level 5", "Increase Storage capacity , Increase gather speed , Battle power", "Level 13", "-", "Gold", "10394", "1 Days 5hr 17min", "33.23", "BP+49.53", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Academy", "55000", "25%", "150"],
            ["Level 6", "Increase Storage capacity , Increase gather speed , Battle power", "Level 13", "-", "Gold", "19437", "1 Days 12hr 37min", "26.26", "BP+59.49", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Academy", "65000", "30%", "180"],
        ],
        ["Jail_Building"] =
        [
            ["Time limit to rescue  , Increase Prisoner limit , Release Cost", "Level 3", "-", "Gold", "269", "Level 1", "1hr", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet", "30min", "300"],
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 4", "-", "Gold", "538", "Level 2", "5hr 50min", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet", "1hr", "900"],
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 5", "-", "Gold", "1076", "Level 3", "12hr 20min", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet", "5hr", "1200"],
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 6", "-", "Gold", "2152", "Level 4", "1 Days 8hr 15min", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet", "8hr", "1500"],
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 7", "-", "Gold", "4304", "Level 5", "1 Days 18hr 25min", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet", "12hr", "1800"],
            ["Battle Power increase , Increase wounded unit limit , Increase heal time", "Level 8", "-", "Gold", "8608", "Level 6", "2 Days 20hr 35min", "Require Certain level of Farms , Require Certain level of Oil refinery , Require Certain level of Main Building , Require Certain level of City wall , Require Certain level of Military fleet", "18hr", "30000"],
        ],
        ["Shop"] =
        [
            ["Gold", "Real Cash"],
            ["VIP", "Gold , Real Cash"],
            ["Speed up", "Real Cash"],
            ["Building Speed up", "Real Cash"],
            ["Troops", "Real Cash"],
            ["XOL coins", "Real Cash"],
            ["Resources create Oil", "Real Cash"],
            ["Resources create Grain", "Real Cash"],
        ],
        ["Save_Server_Time"] =
        [
            ["MainBuilding", ""],
            ["CityWall", ""],
            ["Academy", ""],
            ["Camp", ""],
            ["Factory", ""],
            ["Farm1", ""],
            ["Farm2", ""],
            ["Farm3", ""],
            ["Farm4", ""],
            ["Oil1", ""],
            ["Oil2", ""],
            ["Oil3", ""],
            ["Oil4", ""],
            ["General_Hospital", ""],
            ["Nursing_Center", ""],
            ["Alliance_Building", ""],
            ["Blocked_Troop_Building", ""],
            ["Resource_Bank", ""],
            ["Jail_Building", ""],
            ["Quest", ""],
            ["Events", ""],
            ["Oil", ""],
            ["Oil", ""],
            ["Oil", ""],
            ["Oil", ""],
            ["General_Hospital", ""],
        ],
    };
}
