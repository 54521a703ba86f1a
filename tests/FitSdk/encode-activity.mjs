// Writes a bike computer's outdoor ride with Garmin's FIT SDK encoder, as another program would: its own device,
// heart rate, two laps, a developer field on every record. Usage: node encode-activity.mjs OUT START_ISO SECONDS KMH
import { writeFileSync } from "node:fs";
import { Encoder, Profile } from "@garmin/fitsdk";

/**
 * The first two arguments are node and this script, so the four named ones start after them.
 */
const [out, startIso, secondsText, kmhText] = process.argv.slice(2);
const start = new Date(startIso);
const seconds = Number(secondsText);
/**
 * The messages take metres per second: 36 km/h becomes 10.
 */
const speed = Number(kmhText) / 3.6;
const at = (s) => new Date(start.getTime() + s * 1000);

/**
 * Key 0 is the one each record uses in its developerFields. The same descriptions are also written
 * as messages below, before the first record, so a reader knows the field when it meets a value.
 */
const encoder = new Encoder({
  fieldDescriptions: {
    0: {
      developerDataIdMesg: { developerDataIndex: 0, applicationVersion: 1 },
      fieldDescriptionMesg: { developerDataIndex: 0, fieldDefinitionNumber: 0, fitBaseTypeId: 132, fieldName: "Doughnuts Earned", units: "doughnuts" },
    },
  },
});
const M = Profile.MesgNum;
encoder.onMesg(M.FILE_ID, { type: "activity", manufacturer: "garmin", product: 3121, timeCreated: start, serialNumber: 1234 });
encoder.onMesg(M.DEVELOPER_DATA_ID, { developerDataIndex: 0, applicationVersion: 1 });
encoder.onMesg(M.FIELD_DESCRIPTION, { developerDataIndex: 0, fieldDefinitionNumber: 0, fitBaseTypeId: 132, fieldName: "Doughnuts Earned", units: "doughnuts" });
encoder.onMesg(M.DEVICE_INFO, { timestamp: start, deviceIndex: "creator", manufacturer: "garmin", product: 3121 });
encoder.onMesg(M.EVENT, { timestamp: start, event: "timer", eventType: "start" });
// Both ends are included, so a ride of 60 seconds has 61 records. Heart rate climbs from 120 to
// 139 and starts again, and distance is exactly speed times time, which keeps it in step with the
// totals below.
for (let s = 0; s <= seconds; s++) {
  // heart rate first, distance last: a field order our writer never uses
  encoder.onMesg(M.RECORD, { heartRate: 120 + (s % 20), timestamp: at(s), cadence: 85, power: 180, speed, distance: speed * s, developerFields: { 0: s % 3 } });
}
encoder.onMesg(M.EVENT, { timestamp: at(seconds), event: "timer", eventType: "stopAll" });
/**
 * An odd length gives the extra second to the second lap: 61 seconds become 30 and 31. The laps
 * meet at the half, so their times and distances add up to the session's.
 */
const half = Math.floor(seconds / 2);
for (const [from, to] of [[0, half], [half, seconds]]) {
  encoder.onMesg(M.LAP, { timestamp: at(to), startTime: at(from), totalElapsedTime: to - from, totalTimerTime: to - from, totalDistance: speed * (to - from),
    avgSpeed: speed, maxSpeed: speed, event: "lap", eventType: "stop", sport: "cycling" });
}
// Time, distance and lap count agree with the laps above; the calories and average heart rate are
// fixed numbers, not worked out from the records.
encoder.onMesg(M.SESSION, { timestamp: at(seconds), startTime: start, totalElapsedTime: seconds, totalTimerTime: seconds, totalDistance: speed * seconds,
  avgSpeed: speed, maxSpeed: speed, totalCalories: 321, avgHeartRate: 130, sport: "cycling", subSport: "road", numLaps: 2, firstLapIndex: 0, event: "session", eventType: "stop" });
encoder.onMesg(M.ACTIVITY, { timestamp: at(seconds), numSessions: 1, type: "manual", event: "activity", eventType: "stop" });
// Closing the encoder finishes the file and returns its bytes, so it has to come after the last
// message.
writeFileSync(out, encoder.close());
