// The hunt page's map: the clues as markers on the server's own tiles; a click places the clue whose
// latitude or longitude field was used last (the new clue at first).
(function () {
  var box = document.getElementById('map');
  if (!box || !window.L) return;
  box.hidden = false;
  var lats = Array.prototype.slice.call(document.querySelectorAll('input[id$="_lat"]'));
  var current = lats.length - 1;
  var map = L.map(box, { attributionControl: false });
  L.tileLayer('/tiles/{z}/{x}/{y}.png', { maxZoom: 19 }).addTo(map);
  var markers = [];
  function lonOf(i) { return document.getElementById(lats[i].id.replace(/_lat$/, '_lon')); }
  function draw() {
    markers.forEach(function (m) { map.removeLayer(m); });
    markers = [];
    lats.forEach(function (lat, i) {
      var a = parseFloat(lat.value), o = parseFloat(lonOf(i).value);
      if (isFinite(a) && isFinite(o)) markers.push(L.circleMarker([a, o], { radius: 9, color: i === current ? '#C9962F' : '#3B2612', fillColor: '#E8B64C', fillOpacity: 0.9 }).bindTooltip(String(i + 1)).addTo(map));
    });
  }
  lats.forEach(function (lat, i) {
    [lat, lonOf(i)].forEach(function (f) { f.addEventListener('focus', function () { current = i; draw(); }); f.addEventListener('change', draw); });
  });
  map.on('click', function (e) {
    if (box.dataset.readonly) return;
    lats[current].value = e.latlng.lat.toFixed(6);
    lonOf(current).value = e.latlng.lng.toFixed(6);
    draw();
  });
  // The view first (markers drawn on a map without one are not shown), then the markers.
  var placed = lats.map(function (lat, i) { return [parseFloat(lat.value), parseFloat(lonOf(i).value)]; })
    .filter(function (p) { return isFinite(p[0]) && isFinite(p[1]); });
  if (placed.length) map.fitBounds(L.latLngBounds(placed).pad(0.3), { maxZoom: 17 });
  else map.setView([parseFloat(box.dataset.lat), parseFloat(box.dataset.lon)], 15);
  draw();
})();
